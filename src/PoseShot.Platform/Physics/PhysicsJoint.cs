using Jitter2.Dynamics.Constraints;

namespace PoseShot.Platform.Physics;

/// <summary>
/// A joint between two bodies: a ball socket at an anchor with either cone and twist limits or a hinge with an
/// angle range. Limits are measured from the bodies' relative pose when the joint is made.
/// </summary>
internal sealed class PhysicsJoint
{
    readonly Jitter2.World _sim;
    readonly SimBody _a, _b;
    readonly BallSocket _socket;
    readonly Constraint[] _limits;

    PhysicsJoint(Jitter2.World sim, SimBody a, SimBody b, BallSocket socket, Constraint[] limits)
    {
        _sim = sim;
        _a = a;
        _b = b;
        _socket = socket;
        _limits = limits;
        bool enabled = !a.Parked && !b.Parked;
        socket.IsEnabled = enabled;
        foreach (var c in limits) c.IsEnabled = enabled;
    }

    /// <summary>Ball socket at the world point <paramref name="anchor"/>; the child may swing up to
    /// <paramref name="swingDegrees"/> off <paramref name="axis"/> (world) and twist about it within the range.</summary>
    internal static PhysicsJoint ConeTwist(Jitter2.World sim, SimBody parent, SimBody child, Vec3 anchor, Vec3 axis,
        float swingDegrees, float twistMinDegrees, float twistMaxDegrees)
    {
        var socket = sim.CreateConstraint<BallSocket>(parent.Rigid, child.Rigid);
        socket.Initialize(anchor);
        var cone = sim.CreateConstraint<ConeLimit>(parent.Rigid, child.Rigid);
        cone.Initialize(axis, AngularLimit.FromDegree(0, Math.Clamp(swingDegrees, 0.5f, 180f)));
        var twist = sim.CreateConstraint<TwistAngle>(parent.Rigid, child.Rigid);
        float lo = Math.Clamp(MathF.Min(twistMinDegrees, twistMaxDegrees), -180f, 180f);
        float hi = Math.Clamp(MathF.Max(twistMinDegrees, twistMaxDegrees), -180f, 180f);
        twist.Initialize(axis, axis, AngularLimit.FromDegree(lo, hi));
        return new PhysicsJoint(sim, parent, child, socket, [cone, twist]);
    }

    /// <summary>Hinge about the world <paramref name="axis"/> through <paramref name="anchor"/>, within the angle range.</summary>
    internal static PhysicsJoint Hinge(Jitter2.World sim, SimBody parent, SimBody child, Vec3 anchor, Vec3 axis,
        float minDegrees, float maxDegrees)
    {
        float lo = Math.Clamp(MathF.Min(minDegrees, maxDegrees), -180f, 180f);
        float hi = Math.Clamp(MathF.Max(minDegrees, maxDegrees), -180f, 180f);
        var hinge = new HingeJoint(sim, parent.Rigid, child.Rigid, anchor, axis, AngularLimit.FromDegree(lo, hi));
        return new PhysicsJoint(sim, parent, child, hinge.BallSocket, [hinge.HingeAngle]);
    }

    /// <summary>How far apart the two bodies' copies of the anchor are, in world units.</summary>
    internal float Gap => Alive ? ((Vec3)_socket.Anchor1 - (Vec3)_socket.Anchor2).Length() : 0f;

    bool Alive => !_a.Removed && !_b.Removed && _socket.IsValid;

    internal void Remove()
    {
        if (!Alive || _sim.IsDisposed) return;
        _sim.Remove(_socket);
        foreach (var c in _limits)
            if (c.IsValid) _sim.Remove(c);
    }
}
