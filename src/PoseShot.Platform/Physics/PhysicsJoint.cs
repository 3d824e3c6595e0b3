using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace PoseShot.Platform.Physics;

/// <summary>
/// A joint between two bodies, anchored at the child body's node origin: a ball socket with either cone and twist
/// limits or a hinge with an angle range. Axes are kept in the child node's frame and the limits are measured from
/// the bodies' relative pose each time both enter the simulation together (when the joint is made with both in,
/// or when they come back after being out of it): a joint made ahead of time behaves as one made at that moment.
/// While either body is out of the simulation the joint is off.
/// </summary>
internal sealed class PhysicsJoint
{
    readonly Jitter2.World _sim;
    readonly SimBody _parent, _child;
    readonly bool _hinge;
    // In the child node's frame; zero: from the anchor toward the child's centre of mass.
    readonly Vec3 _localAxis;
    readonly AngularLimit _swingOrHinge, _twist;
    readonly BallSocket _socket;
    readonly Constraint _limit1;
    readonly Constraint? _limit2;
    bool _enabled = true;

    PhysicsJoint(Jitter2.World sim, SimBody parent, SimBody child, bool hinge, Vec3 localAxis, AngularLimit a, AngularLimit b)
    {
        _sim = sim;
        _parent = parent;
        _child = child;
        _hinge = hinge;
        _localAxis = localAxis;
        (_swingOrHinge, _twist) = (a, b);
        var (anchor, axis) = AnchorAndAxis();
        if (hinge)
        {
            var joint = new HingeJoint(sim, parent.Rigid, child.Rigid, anchor, axis, a);
            _socket = joint.BallSocket;
            _limit1 = joint.HingeAngle;
        }
        else
        {
            _socket = sim.CreateConstraint<BallSocket>(parent.Rigid, child.Rigid);
            _limit1 = sim.CreateConstraint<ConeLimit>(parent.Rigid, child.Rigid);
            _limit2 = sim.CreateConstraint<TwistAngle>(parent.Rigid, child.Rigid);
            Initialize(anchor, axis);
        }
        parent.Joints.Add(this);
        child.Joints.Add(this);
        Enabled = BothIn;
    }

    /// <summary>Ball socket at the child's node origin; the child may swing up to <paramref name="swingDegrees"/> off
    /// <paramref name="localAxis"/> (child node frame; zero: toward its centre of mass) and twist about it within the range.</summary>
    internal static PhysicsJoint ConeTwist(Jitter2.World sim, SimBody parent, SimBody child, Vec3 localAxis,
        float swingDegrees, float twistMinDegrees, float twistMaxDegrees)
    {
        float lo = Math.Clamp(MathF.Min(twistMinDegrees, twistMaxDegrees), -180f, 180f);
        float hi = Math.Clamp(MathF.Max(twistMinDegrees, twistMaxDegrees), -180f, 180f);
        return new PhysicsJoint(sim, parent, child, hinge: false, localAxis,
            AngularLimit.FromDegree(0, Math.Clamp(swingDegrees, 0.5f, 180f)), AngularLimit.FromDegree(lo, hi));
    }

    /// <summary>Hinge about <paramref name="localAxis"/> (child node frame) through the child's node origin, within the angle range.</summary>
    internal static PhysicsJoint Hinge(Jitter2.World sim, SimBody parent, SimBody child, Vec3 localAxis, float minDegrees, float maxDegrees)
    {
        float lo = Math.Clamp(MathF.Min(minDegrees, maxDegrees), -180f, 180f);
        float hi = Math.Clamp(MathF.Max(minDegrees, maxDegrees), -180f, 180f);
        return new PhysicsJoint(sim, parent, child, hinge: true, localAxis, AngularLimit.FromDegree(lo, hi), default);
    }

    bool BothIn => !_parent.Parked && !_child.Parked && !_parent.Removed && !_child.Removed;

    /// <summary>The anchor and axis in the world, from the child's node pose as the physics took it on entering (the
    /// engine body then sits at that pose moved to its centre of mass).</summary>
    (JVector Anchor, JVector Axis) AnchorAndAxis()
    {
        Quat r = _child.SyncedRotation;
        Vec3 axis = _localAxis != Vec3.Zero ? Vec3.Transform(_localAxis, r) : (Vec3)_child.Rigid.Position - _child.SyncedPosition;
        if (axis.LengthSquared() < 1e-8f) axis = Vec3.Transform(Vec3.UnitY, r);
        return (_child.SyncedPosition, Normalized(axis));
    }

    static Vec3 Normalized(Vec3 v)
    {
        float len = v.Length();
        return len > 1e-6f && float.IsFinite(len) ? v / len : Vec3.UnitY;
    }

    void Initialize(JVector anchor, JVector axis)
    {
        _socket.Initialize(anchor);
        if (_hinge) ((HingeAngle)_limit1).Initialize(axis, _swingOrHinge);
        else
        {
            ((ConeLimit)_limit1).Initialize(axis, _swingOrHinge);
            ((TwistAngle)_limit2!).Initialize(axis, axis, _twist);
        }
    }

    internal bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || !Alive) return;
            _enabled = value;
            _socket.IsEnabled = value;
            _limit1.IsEnabled = value;
            if (_limit2 is not null) _limit2.IsEnabled = value;
        }
    }

    /// <summary>Both bodies have just entered the simulation (their engine poses set from their nodes): measure
    /// the joint from this pose and switch it on.</summary>
    internal void Enter()
    {
        if (_enabled || !Alive || !BothIn) return;
        var (anchor, axis) = AnchorAndAxis();
        Initialize(anchor, axis);
        Enabled = true;
    }

    /// <summary>How far apart the two bodies' copies of the anchor are, in world units.</summary>
    internal float Gap => Alive ? ((Vec3)_socket.Anchor1 - (Vec3)_socket.Anchor2).Length() : 0f;

    bool Alive => !_parent.Removed && !_child.Removed && _socket.IsValid && !_sim.IsDisposed;

    internal void Remove()
    {
        _parent.Joints.Remove(this);
        _child.Joints.Remove(this);
        if (!Alive) return;
        _sim.Remove(_socket);
        if (_limit1.IsValid) _sim.Remove(_limit1);
        if (_limit2 is { IsValid: true }) _sim.Remove(_limit2);
    }
}
