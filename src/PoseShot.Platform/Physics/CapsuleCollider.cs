using Jitter2.Collision.Shapes;
using PoseShot.Platform.Rendering;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Physics;

/// <summary>
/// A capsule along the node's x, y or z axis (<see cref="direction"/> 0, 1, 2); <see cref="height"/> is the full
/// length including both caps, never less than the diameter.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Range(0, Collider.MaxExtent)] public float radius = 0.5f;
    [Range(0, Collider.MaxExtent)] public float height = 2f;
    [Range(0, 2)] public int direction = 1;

    internal override Vector4 Dimensions => new(radius, height, direction, 0);

    internal override RigidBodyShape CreateShape(Vec3 scale, out PrimitiveShape kind, out Vec3 extents, out Quat axis)
    {
        kind = PrimitiveShape.Capsule;
        Vec3 s = Vec3.Abs(scale);
        float along, across;
        switch (direction)
        {
            case 0:
                along = s.X; across = MathF.Max(s.Y, s.Z);
                axis = Quat.CreateFromAxisAngle(Vec3.UnitZ, -MathF.PI / 2); // local y onto x
                break;
            case 2:
                along = s.Z; across = MathF.Max(s.X, s.Y);
                axis = Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2);  // local y onto z
                break;
            default:
                along = s.Y; across = MathF.Max(s.X, s.Z);
                axis = Quat.Identity;
                break;
        }
        float r = Positive(radius * across);
        float h = MathF.Max(Positive(height * along), 2 * r);
        extents = new Vec3(r, h, r);
        return new CapsuleShape(r, h - 2 * r);
    }
}
