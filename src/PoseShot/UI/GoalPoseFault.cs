using PoseShot.Game.PoseData;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Game.UI;

/// <summary>
/// A goal pose file the game refused, said on screen for as long as the attempt lasts: the stage plays on with the
/// markers where the scene put them, and this bar tells the stage's designer why (file, line, fault). Hidden when
/// the goal pose is good.
/// </summary>
public sealed class GoalPoseFault : Component
{
    [Required] [Serialized] MyPoseEditor? _editor;
    /// <summary>The bar the line is shown on (shown and hidden with it).</summary>
    [Required] [Serialized] SceneNode? _bar;
    [Required] [Serialized] UIText? _text;
    string? _shown;

    protected override void Start() => _bar!.SetActive(false);

    protected override void Update()
    {
        var error = _editor!.PoseDataError;
        if (ReferenceEquals(error, _shown)) return;
        _shown = error;
        if (error is not null) _text!.text = Line(error, _text);
        _bar!.SetActive(error is not null);
    }

    /// <summary>The message with paths from the asset folder on, broken into lines that fit the bar.</summary>
    internal static string Line(string error, UIText box)
    {
        float charWidth = MathF.Max(1f, box.fontSize * 0.56f);
        int perLine = Math.Max(16, (int)(box.rectTransform.size.X / charWidth));
        return UIController.Wrap("Goal pose not used: " + UIController.ShortenPaths(error), perLine);
    }
}
