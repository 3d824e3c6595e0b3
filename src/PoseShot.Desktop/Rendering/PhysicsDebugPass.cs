using PoseShot.Platform.Physics;
using PoseShot.Platform.Rendering;
using PoseShot.Platform.Runtime;
using Raylib_cs;

namespace PoseShot.Desktop.Rendering;

/// <summary>
/// <c>--debug-physics</c>: every live collider as a wire outline over the scene, coloured by what moves it
/// (static grey, kinematic blue, dynamic green, triggers yellow; sleeping bodies dimmed).
/// </summary>
public sealed class PhysicsDebugPass
{
    const int CircleSegments = 24;

    static readonly Color s_static = new((byte)170, (byte)170, (byte)170, (byte)255);
    static readonly Color s_kinematic = new((byte)70, (byte)150, (byte)255, (byte)255);
    static readonly Color s_dynamic = new((byte)60, (byte)230, (byte)90, (byte)255);
    static readonly Color s_trigger = new((byte)255, (byte)220, (byte)40, (byte)255);

    readonly Action<ColliderOutline> _draw;

    public PhysicsDebugPass() => _draw = Draw;

    /// <summary>Inside a camera's 3D pass; drawn through the scene so hidden colliders show too.</summary>
    public void Draw(World world)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        world.Physics.ForEachColliderOutline(_draw);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    void Draw(ColliderOutline o)
    {
        Color c = o.IsTrigger ? s_trigger : o.Kind switch
        {
            PhysicsBodyKind.Dynamic => s_dynamic,
            PhysicsBodyKind.Kinematic => s_kinematic,
            _ => s_static,
        };
        if (o.Sleeping) c = new Color((byte)(c.R / 2), (byte)(c.G / 2), (byte)(c.B / 2), c.A);
        Matrix4x4 m = o.Matrix;
        switch (o.Shape)
        {
            case PrimitiveShape.Box:
                Box(m, o.Size * 0.5f, c);
                break;
            case PrimitiveShape.Sphere:
                Circle(m, Vec3.Zero, Vec3.UnitX, Vec3.UnitY, o.Size.X, 0f, MathF.Tau, c);
                Circle(m, Vec3.Zero, Vec3.UnitY, Vec3.UnitZ, o.Size.X, 0f, MathF.Tau, c);
                Circle(m, Vec3.Zero, Vec3.UnitZ, Vec3.UnitX, o.Size.X, 0f, MathF.Tau, c);
                break;
            case PrimitiveShape.Capsule:
                Capsule(m, o.Size.X, MathF.Max(o.Size.Y * 0.5f - o.Size.X, 0f), c);
                break;
        }
    }

    static Vec3 P(in Matrix4x4 m, Vec3 local) => Vec3.Transform(local, m);

    static void Line(in Matrix4x4 m, Vec3 a, Vec3 b, Color c) => Raylib.DrawLine3D(P(m, a), P(m, b), c);

    static void Box(in Matrix4x4 m, Vec3 h, Color c)
    {
        for (int i = 0; i < 4; i++)
        {
            // The four edges along each axis, at the four sign combinations of the other two.
            float s = (i & 1) == 0 ? -1f : 1f, t = (i & 2) == 0 ? -1f : 1f;
            Line(m, new Vec3(-h.X, s * h.Y, t * h.Z), new Vec3(h.X, s * h.Y, t * h.Z), c);
            Line(m, new Vec3(s * h.X, -h.Y, t * h.Z), new Vec3(s * h.X, h.Y, t * h.Z), c);
            Line(m, new Vec3(s * h.X, t * h.Y, -h.Z), new Vec3(s * h.X, t * h.Y, h.Z), c);
        }
    }

    /// <summary>An arc of radius <paramref name="r"/> about <paramref name="centre"/> in the plane of <paramref name="u"/> and <paramref name="v"/>.</summary>
    static void Circle(in Matrix4x4 m, Vec3 centre, Vec3 u, Vec3 v, float r, float from, float to, Color c)
    {
        int n = Math.Max(2, (int)MathF.Ceiling(CircleSegments * (to - from) / MathF.Tau));
        Vec3 prev = centre + (u * MathF.Cos(from) + v * MathF.Sin(from)) * r;
        for (int i = 1; i <= n; i++)
        {
            float a = from + (to - from) * i / n;
            Vec3 p = centre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * r;
            Line(m, prev, p, c);
            prev = p;
        }
    }

    /// <summary>A capsule along the local y axis: rings at the ends of its cylinder, four side lines, and the cap arcs.</summary>
    static void Capsule(in Matrix4x4 m, float r, float halfLength, Color c)
    {
        var top = new Vec3(0f, halfLength, 0f);
        Circle(m, top, Vec3.UnitX, Vec3.UnitZ, r, 0f, MathF.Tau, c);
        Circle(m, -top, Vec3.UnitX, Vec3.UnitZ, r, 0f, MathF.Tau, c);
        Line(m, new Vec3(r, halfLength, 0f), new Vec3(r, -halfLength, 0f), c);
        Line(m, new Vec3(-r, halfLength, 0f), new Vec3(-r, -halfLength, 0f), c);
        Line(m, new Vec3(0f, halfLength, r), new Vec3(0f, -halfLength, r), c);
        Line(m, new Vec3(0f, halfLength, -r), new Vec3(0f, -halfLength, -r), c);
        Circle(m, top, Vec3.UnitX, Vec3.UnitY, r, 0f, MathF.PI, c);
        Circle(m, top, Vec3.UnitZ, Vec3.UnitY, r, 0f, MathF.PI, c);
        Circle(m, -top, Vec3.UnitX, Vec3.UnitY, r, MathF.PI, MathF.Tau, c);
        Circle(m, -top, Vec3.UnitZ, Vec3.UnitY, r, MathF.PI, MathF.Tau, c);
    }
}
