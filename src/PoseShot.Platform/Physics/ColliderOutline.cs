using PoseShot.Platform.Rendering;

namespace PoseShot.Platform.Physics;

/// <summary>How a live collider sits in the world, for debug drawing.</summary>
public readonly struct ColliderOutline
{
    internal ColliderOutline(Collider collider, PrimitiveShape shape, Vec3 size, Matrix4x4 matrix, PhysicsBodyKind kind, bool sleeping)
    {
        Collider = collider;
        Shape = shape;
        Size = size;
        Matrix = matrix;
        Kind = kind;
        Sleeping = sleeping;
    }

    public Collider Collider { get; }
    /// <summary>Box, Sphere or Capsule.</summary>
    public PrimitiveShape Shape { get; }
    /// <summary>World-unit dimensions, read as <see cref="MeshRenderer.size"/> is: box full extents; sphere x = radius;
    /// capsule x = radius, y = full height along the matrix's y axis.</summary>
    public Vec3 Size { get; }
    /// <summary>The shape's world frame (rotation and translation, no scale), row-vector convention like <see cref="SceneNode.WorldMatrix"/>.</summary>
    public Matrix4x4 Matrix { get; }
    public PhysicsBodyKind Kind { get; }
    /// <summary>The body is at rest and not simulated until something wakes it.</summary>
    public bool Sleeping { get; }
    public bool IsTrigger => Collider.isTrigger;
}
