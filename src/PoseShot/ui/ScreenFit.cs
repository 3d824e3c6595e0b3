using PoseShot.Platform;

namespace PoseShot;

/// <summary>Scales a canvas element authored for a screen 1080 pixels wide to the actual width, once.</summary>
public sealed class ScreenFit : Component
{
    protected override void Start()
    {
        var rect = Node.GetComponent<ScreenRect>() ?? Node.AddComponent<ScreenRect>();
        rect.localScale = new Vec3(GameStatus.ww, GameStatus.ww, 1f);
    }
}
