using PoseShot.Platform.Rendering;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Game.UI;

/// <summary>An axis-aligned box in canvas pixels (the space of the pointer and of screen rects).</summary>
public readonly record struct ScreenBox(Vec2 Min, Vec2 Max)
{

    /// <summary>Area shared with <paramref name="other"/>; 0 when they do not meet.</summary>
    public float OverlapArea(ScreenBox other)
    {
        float w = MathF.Min(Max.X, other.Max.X) - MathF.Max(Min.X, other.Min.X);
        float h = MathF.Min(Max.Y, other.Max.Y) - MathF.Max(Min.Y, other.Min.Y);
        return w > 0f && h > 0f ? w * h : 0f;
    }

    public ScreenBox Union(ScreenBox other) => new(Vec2.Min(Min, other.Min), Vec2.Max(Max, other.Max));

    public ScreenBox Offset(Vec2 d) => new(Min + d, Max + d);

    /// <summary>A screen rect at its full size (its own scale taken as 1, as a caption is when it has grown).</summary>
    public static ScreenBox OfRect(ScreenRect rect, Vec2 at) => OfRect(rect, at, rect.Node.Parent?.LossyScale ?? Vec3.One);

    /// <summary>A screen rect of <paramref name="rect"/>'s size under the scale <paramref name="s"/>, centred at <paramref name="at"/>.</summary>
    public static ScreenBox OfRect(ScreenRect rect, Vec2 at, Vec3 s)
    {
        var half = new Vec2(MathF.Abs(rect.size.X * s.X), MathF.Abs(rect.size.Y * s.Y)) * 0.5f;
        return new ScreenBox(at - half, at + half);
    }

    /// <summary>
    /// Where the meshes under <paramref name="node"/> are drawn, from the corners of each mesh's extents seen by
    /// <paramref name="camera"/>; a node without meshes counts as a small box around its own position. None
    /// when all of it lies behind the camera.
    /// </summary>
    public static ScreenBox? OfProp(SceneNode node, Camera camera)
    {
        var min = new Vec2(float.MaxValue);
        var max = new Vec2(float.MinValue);
        bool any = false;
        foreach (var r in node.GetComponentsInChildren<MeshRenderer>()) any |= Extend(r, camera, ref min, ref max);
        if (!any)
        {
            var s = camera.WorldToScreenPoint(node.Position);
            if (s.Z <= 0f) return null;
            var half = new Vec2(0.04f * camera.World.Screen.Width);
            return new ScreenBox(new Vec2(s.X, s.Y) - half, new Vec2(s.X, s.Y) + half);
        }
        return new ScreenBox(min, max);
    }

    /// <summary>Where one mesh is drawn, from the corners of its extents; none when it lies behind the camera.</summary>
    public static ScreenBox? OfMesh(MeshRenderer r, Camera camera)
    {
        var min = new Vec2(float.MaxValue);
        var max = new Vec2(float.MinValue);
        return Extend(r, camera, ref min, ref max) ? new ScreenBox(min, max) : null;
    }

    static bool Extend(MeshRenderer r, Camera camera, ref Vec2 min, ref Vec2 max)
    {
        var m = r.ShapeMatrix;
        var e = HalfExtents(r);
        bool any = false;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vec3((i & 1) != 0 ? e.X : -e.X, (i & 2) != 0 ? e.Y : -e.Y, (i & 4) != 0 ? e.Z : -e.Z);
            var s = camera.WorldToScreenPoint(Vec3.Transform(corner, m));
            if (s.Z <= 0f) continue;
            min = Vec2.Min(min, new Vec2(s.X, s.Y));
            max = Vec2.Max(max, new Vec2(s.X, s.Y));
            any = true;
        }
        return any;
    }

    static Vec3 HalfExtents(MeshRenderer r) => r.shape switch
    {
        PrimitiveShape.Sphere => new Vec3(r.size.X),
        PrimitiveShape.Capsule or PrimitiveShape.Cylinder => new Vec3(r.size.X, r.size.Y * 0.5f, r.size.X),
        PrimitiveShape.Plane => new Vec3(r.size.X * 0.5f, 0f, r.size.Z * 0.5f),
        _ => r.size * 0.5f,
    };
}
