/*
 * Builds the engine's box from the authored size times the node's scale, and exposes that size for
 * change detection.
 */
using Jitter2.Collision.Shapes;
using PoseShot.Platform.Rendering;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Physics;

/// <summary>A box; <see cref="size"/> is its full extents.</summary>
public sealed class BoxCollider : Collider
{
    [Range(0, Collider.MaxExtent)] public Vec3 size = Vec3.One;

    internal override Vector4 Dimensions => new(size, 0);

    internal override RigidBodyShape CreateShape(Vec3 scale, out PrimitiveShape kind, out Vec3 extents, out Quat axis)
    {
        kind = PrimitiveShape.Box;
        // Positive drops the sign and floors at 1e-4, so mirrored or zero scales still give a box:
        // 2 × -3 becomes 6.
        extents = new Vec3(Positive(size.X * scale.X), Positive(size.Y * scale.Y), Positive(size.Z * scale.Z));
        axis = Quat.Identity;
        return new BoxShape(extents.X, extents.Y, extents.Z);
    }
}
