using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Rendering;

/// <summary>
/// A perspective camera on its node (position and rotation from the node). Screen coordinates are pixels of
/// <see cref="World.Screen"/>, origin top-left, y down; depth is the distance along the camera's forward axis.
/// </summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 500f;
    /// <summary>Cameras draw in ascending depth; the main camera is normally 0, overlays above it.</summary>
    public int depth;
    public ColorRGBA background = new(0.55f, 0.75f, 0.95f, 1f);
    /// <summary>Draw the scene's meshes; an overlay camera (confetti) draws only particles.</summary>
    public bool drawMeshes = true;

    public Vec3 Position => Node.Position;
    public Quat Rotation => Node.Rotation;

    float Width => World.Screen.Width;
    float Height => World.Screen.Height;

    /// <summary>World point to (pixel x, pixel y, depth).</summary>
    public Vec3 WorldToScreenPoint(Vec3 p)
    {
        Vec3 v = Vec3.Transform(p - Position, Quat.Inverse(Rotation));
        float ys = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        float xs = ys * Height / Width;
        if (MathF.Abs(v.Z) < 1e-9f) v.Z = 1e-9f;
        return new Vec3((v.X * xs / v.Z + 1f) * 0.5f * Width, (1f - v.Y * ys / v.Z) * 0.5f * Height, v.Z);
    }

    /// <summary>World point to its canvas position: (pixel x, pixel y, 0), the space of the pointer and of screen rects.</summary>
    public Vec3 WorldToCanvasPoint(Vec3 p)
    {
        var s = WorldToScreenPoint(p);
        return new Vec3(s.X, s.Y, 0f);
    }

    /// <summary>(pixel x, pixel y, depth) to the world point at that depth in front of the camera.</summary>
    public Vec3 ScreenToWorldPoint(Vec3 s)
    {
        float t = MathF.Tan(fieldOfView * MathF.PI / 360f);
        float depth = s.Z;
        var v = new Vec3((s.X / Width * 2f - 1f) * t * (Width / Height) * depth, (1f - s.Y / Height * 2f) * t * depth, depth);
        return Position + Vec3.Transform(v, Rotation);
    }

    /// <summary>View matrix (row-vector convention): world to camera space.</summary>
    public Matrix4x4 ViewMatrix => Matrix4x4.CreateTranslation(-Position) * Matrix4x4.CreateFromQuaternion(Quat.Inverse(Rotation));

    /// <summary>Projection to GL clip space for a left-handed view (z forward), row-vector convention.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float ys = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f), xs = ys / aspect;
        float a = (farClip + nearClip) / (farClip - nearClip), b = -2f * farClip * nearClip / (farClip - nearClip);
        return new Matrix4x4(xs, 0, 0, 0, 0, ys, 0, 0, 0, 0, a, 1, 0, 0, b, 0);
    }
}
