using Jitter2.Collision;

namespace PoseShot.Platform.Physics;

// Joints between bodies, for the ragdoll: the engine's constraints stay behind this folder.
public sealed partial class PhysicsWorld
{
    /// <summary>A ball socket at the child's node origin with cone and twist limits about <paramref name="localAxis"/>
    /// (the child node's frame; zero: toward its centre of mass). The bodies must be registered; either may be out of the
    /// simulation, and the joint is measured when both are in (see <see cref="PhysicsJoint"/>).</summary>
    internal PhysicsJoint? CreateConeTwist(PhysicsBody parent, PhysicsBody child, Vec3 localAxis,
        float swingDegrees, float twistMinDegrees, float twistMaxDegrees)
    {
        if (parent.Sim is not { Removed: false } a || child.Sim is not { Removed: false } b) return null;
        return PhysicsJoint.ConeTwist(Sim, a, b, FiniteAxis(localAxis), swingDegrees, twistMinDegrees, twistMaxDegrees);
    }

    /// <summary>A hinge about <paramref name="localAxis"/> (the child node's frame) through the child's node origin.</summary>
    internal PhysicsJoint? CreateHinge(PhysicsBody parent, PhysicsBody child, Vec3 localAxis, float minDegrees, float maxDegrees)
    {
        if (parent.Sim is not { Removed: false } a || child.Sim is not { Removed: false } b) return null;
        var axis = FiniteAxis(localAxis);
        return PhysicsJoint.Hinge(Sim, a, b, axis == Vec3.Zero ? Vec3.UnitY : axis, minDegrees, maxDegrees);
    }

    static Vec3 FiniteAxis(Vec3 axis) => float.IsFinite(axis.X + axis.Y + axis.Z) ? axis : Vec3.Zero;

    /// <summary>Joins the bodies that entered the simulation in this structure pass, then tells their groups.</summary>
    void EnterJoints()
    {
        for (int i = 0; i < _entering.Count; i++)
        {
            var s = _entering[i];
            for (int k = 0; k < s.Joints.Count; k++) s.Joints[k].Enter();
            int group = s.Component?.Group ?? 0;
            if (group != 0 && !_enteredGroups.Contains(group)) _enteredGroups.Add(group);
        }
        _entering.Clear();
        for (int i = 0; i < _enteredGroups.Count; i++) _groupEntered[_enteredGroups[i] - 1]?.Invoke();
        _enteredGroups.Clear();
    }

    /// <summary>The body has live shapes in the simulation (its joints are on).</summary>
    internal static bool IsSimulated(PhysicsBody body) => body.Sim is { Removed: false, Parked: false };

    /// <summary>Whether any live shapes of the two bodies overlap now.</summary>
    internal static bool BodiesOverlap(PhysicsBody a, PhysicsBody b)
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
