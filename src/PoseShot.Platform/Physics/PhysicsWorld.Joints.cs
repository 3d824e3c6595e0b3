using Jitter2.Collision;

namespace PoseShot.Platform.Physics;

// Joints between bodies, for the ragdoll: the engine's constraints stay behind this folder.
public sealed partial class PhysicsWorld
{
    /// <summary>A ball socket with cone and twist limits; the bodies must have been brought up to date (<see cref="SyncNow"/>).</summary>
    internal PhysicsJoint? CreateConeTwist(PhysicsBody parent, PhysicsBody child, Vec3 anchor, Vec3 axis,
        float swingDegrees, float twistMinDegrees, float twistMaxDegrees)
    {
        if (parent.Sim is not { Removed: false } a || child.Sim is not { Removed: false } b) return null;
        return PhysicsJoint.ConeTwist(Sim, a, b, anchor, SafeAxis(axis), swingDegrees, twistMinDegrees, twistMaxDegrees);
    }

    internal PhysicsJoint? CreateHinge(PhysicsBody parent, PhysicsBody child, Vec3 anchor, Vec3 axis, float minDegrees, float maxDegrees)
    {
        if (parent.Sim is not { Removed: false } a || child.Sim is not { Removed: false } b) return null;
        return PhysicsJoint.Hinge(Sim, a, b, anchor, SafeAxis(axis), minDegrees, maxDegrees);
    }

    static Vec3 SafeAxis(Vec3 axis)
    {
        float len = axis.Length();
        return len > 1e-6f && float.IsFinite(len) ? axis / len : Vec3.UnitY;
    }

    /// <summary>The body's centre of mass in the world, where the engine holds it; its node's origin while it is out of the simulation.</summary>
    internal static Vec3 CenterOfMass(PhysicsBody body) =>
        IsSimulated(body) ? body.Sim!.Rigid.Position : body.Node.Position;

    /// <summary>The body has live shapes in the simulation (its joints can be made from its pose).</summary>
    internal static bool IsSimulated(PhysicsBody body) => body.Sim is { Removed: false, Parked: false };

    /// <summary>Whether any live shapes of the two bodies overlap now.</summary>
    internal bool BodiesOverlap(PhysicsBody a, PhysicsBody b)
    {
        if (a.Sim is not { Removed: false } sa || b.Sim is not { Removed: false } sb) return false;
        var ra = sa.Rigid;
        var rb = sb.Rigid;
        foreach (var x in sa.Shapes)
            foreach (var y in sb.Shapes)
                if (NarrowPhase.Overlap(x, y, ra.Orientation, rb.Orientation, ra.Position, rb.Position)) return true;
        return false;
    }
}
