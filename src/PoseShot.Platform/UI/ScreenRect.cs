using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.UI;

/// <summary>
/// A rectangle on a screen-space canvas, centred on its node. Its position is in screen pixels with z = 0, the
/// space of the pointer; its drawn size is <see cref="size"/> times the node's scale down from the canvas.
/// </summary>
public sealed class ScreenRect : Component
{
    public Vec2 size = new(100, 100);

    public Vec3 position
    {
        get => Node.Position;
        set => Node.Position = value;
    }

    public Vec3 localScale
    {
        get => Node.LocalScale;
        set => Node.LocalScale = value;
    }

    /// <summary>Size in screen pixels after every scale above it.</summary>
    public Vec2 ScreenSize
    {
        get
        {
            var s = Node.LossyScale;
            return new Vec2(size.X * s.X, size.Y * s.Y);
        }
    }

    public bool Contains(Vec2 p)
    {
        var c = Node.Position;
        var half = ScreenSize * 0.5f;
        return MathF.Abs(p.X - c.X) <= MathF.Abs(half.X) && MathF.Abs(p.Y - c.Y) <= MathF.Abs(half.Y);
    }
}
