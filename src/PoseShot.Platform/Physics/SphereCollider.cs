/*
 * Builds a physics sphere from a radius and scale, reporting the shape's kind, extents and axis
 * alongside it.
 */
using Jitter2.Collision.Shapes;
using PoseShot.Platform.Rendering;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Physics;

/// <summary>A sphere; a non-uniform scale takes its largest component.</summary>
public sealed class SphereCollider : Collider
{
    [Range(0, Collider.MaxExtent)] public float radius = 0.5f;

    internal override Vector4 Dimensions => new(radius, 0, 0, 0);

    internal override RigidBodyShape CreateShape(Vec3 scale, out PrimitiveShape kind, out Vec3 extents, out Quat axis)
    {
        kind = PrimitiveShape.Sphere;
        // Absolute values let a mirrored axis count by its size: radius 0.5 at scale (1, -3, 2)
        // gives s = 3 and r = 1.5.
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        float r = Positive(radius * s);
        // Holds the radius, not the diameter, in all three components.
        extents = new Vec3(r);
        axis = Quat.Identity;
        return new SphereShape(r);
    }
}
