using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Game.UI;

/// <summary>
/// Scales a canvas element authored for a screen 1080 pixels wide to the actual width, and again whenever the
/// screen changes size (before the frame that sees the new size runs). Canvas positions set in screen pixels below it (handles, goal markers) scale with it, which
/// keeps them on the body parts they were projected from: the screen keeps its shape, so a projection scales evenly.
/// </summary>
public sealed class ScreenFit : Component
{
    // Made with the component, at load: a canvas first shown in play then starts listening without allocating.
    readonly Action _fit;

    public ScreenFit() => _fit = Fit;

    protected override void Start()
    {
        Fit();
        World.Screen.Resized += _fit;
    }

    protected override void OnDestroy() => World.Screen.Resized -= _fit;

    void Fit()
    {
        if (IsDestroyed) return;
        var rect = Node.GetComponent<ScreenRect>() ?? Node.AddComponent<ScreenRect>();
        rect.localScale = new Vec3(GameStatus.ww, GameStatus.ww, 1f);
    }
}
