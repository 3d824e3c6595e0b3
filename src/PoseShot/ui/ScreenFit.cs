using PoseShot.Platform;

namespace PoseShot;

/// <summary>
/// Scales a canvas element authored for a screen 1080 pixels wide to the actual width, and again whenever the
/// screen changes size. Canvas positions set in screen pixels below it (handles, goal markers) scale with it, which
/// keeps them on the body parts they were projected from: the screen keeps its shape, so a projection scales evenly.
/// </summary>
public sealed class ScreenFit : Component
{
    int _fittedRevision = -1;

    protected override void Start() => Fit();

    protected override void Update()
    {
        if (World.Screen.Revision != _fittedRevision) Fit();
    }

    void Fit()
    {
        _fittedRevision = World.Screen.Revision;
        var rect = Node.GetComponent<ScreenRect>() ?? Node.AddComponent<ScreenRect>();
        rect.localScale = new Vec3(GameStatus.ww, GameStatus.ww, 1f);
    }
}
