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

    protected override void Start() => _text!.Node.SetActive(false);

    protected override void Update()
    {
        var stage = StageManager.CurrentStage;
        if (!ReferenceEquals(stage, _shownFor))
        {
            _shownFor = stage;
            _text!.text = stage is null ? "" : Lines(stage.Aim, _text);
        }
        bool show = GameStatus.isCtrl && !GameStatus.isShot && _text!.text.Length > 0;
        if (_text!.Node.ActiveSelf != show) _text.Node.SetActive(show);
    }

    /// <summary>The aim broken into lines that fit the text's box (a long line would run off the play area).</summary>
    internal static string Lines(string aim, UIText box)
    {
        float charWidth = MathF.Max(1f, box.fontSize * 0.56f);
        int perLine = Math.Max(12, (int)(box.rectTransform.size.X / charWidth));
        return UIController.Wrap(aim.Trim(), perLine);
    }
}
