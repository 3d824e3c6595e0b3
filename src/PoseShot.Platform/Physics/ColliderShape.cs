using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using PoseShot.Platform.Rendering;

namespace PoseShot.Platform.Physics;

/// <summary>
/// The engine shape of one collider, placed in its body's frame. It carries the collider so the filters, the
/// contact callbacks and the queries get back to our objects without a lookup.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, SimBody host, RigidBodyShape shape, Vec3 offset, Quat rotation,
        PrimitiveShape kind, Vec3 size, GeometryKey builtKey)
        : base(shape, offset, JMatrix.CreateFromQuaternion(rotation))
    {
        Collider = collider;
        Host = host;
        IsTrigger = collider.isTrigger;
        Seq = collider.Seq;
        Kind = kind;
        Size = size;
        Offset = offset;
        Rotation = rotation;
        BuiltKey = builtKey;
    }

    public Collider Collider { get; }
    public SimBody Host { get; }
    public bool IsTrigger { get; }
    public int Seq { get; }
    public PrimitiveShape Kind { get; }
    public Vec3 Size { get; }
    /// <summary>Placement in the body's frame (after centring the body on its centre of mass).</summary>
    public Vec3 Offset { get; }
    public Quat Rotation { get; }
    /// <summary>The collider's geometry this shape was built from.</summary>
    public GeometryKey BuiltKey { get; }
    public bool Live { get; set; } = true;
    /// <summary>The layers its node's components hear, as of <see cref="HeardVersion"/> (the world's components version).</summary>
    public uint Heard;
    public long HeardVersion = -1;
    public int Layer => Collider.CachedLayer;
}
