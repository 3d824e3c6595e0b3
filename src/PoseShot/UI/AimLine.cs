using PoseShot.Game.Stages;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Game.UI;

/// <summary>
/// The current stage's aim, one authored line shown while the player poses: hidden during the opening, after the
/// shot and on the result screen, and when the stage has none.
/// </summary>
public sealed class AimLine : Component
{
    [Required] [Serialized] UIText? _text;
    Stage? _shownFor;
    float _shownAtScale;

    protected override void Start() => _text!.Node.SetActive(false);

    protected override void Update()
    {
        var stage = StageManager.CurrentStage;
        float scale = _text!.fontSize;
        if (!ReferenceEquals(stage, _shownFor) || scale != _shownAtScale)
        {
            _shownFor = stage;
            _shownAtScale = scale;
            _text.text = stage is null ? "" : Lines(stage.Aim, _text);
        }
        bool show = GameStatus.isCtrl && !GameStatus.isShot && _text!.text.Length > 0;
        if (_text!.Node.ActiveSelf != show) _text.Node.SetActive(show);
    }

    /// <summary>The aim broken into centred lines that fit the play area (a long line would run off it).</summary>
    internal static string Lines(string aim, UIText box) => ScreenFit.FitLines(aim, box, 1040f);
}
