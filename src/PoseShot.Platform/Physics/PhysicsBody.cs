using Jitter2.Dynamics;
using Jitter2.LinearMath;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Physics;

/// <summary>
/// A rigid body on a node. It owns every collider on its node and on descendants that have no body of their own.
/// Dynamic: simulated, and its pose is written back to the node after each fixed step (moving the node from
/// outside teleports it). Kinematic: not simulated; each step it is driven by velocity toward its node's pose, so
/// it pushes and carries what it meets. The public fields are the authored initial values; the properties act
/// at once. Velocities are in world units per second and radians per second.
/// </summary>
public sealed class PhysicsBody : Component
{
    [Range(1e-3, 1e6)] public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;

    // Used while the body has no engine body yet (before its first step, or while inactive).
    Vec3 _velocity;
    Vec3 _angularVelocity;
    // Force and acceleration (times mass) summed until the next step applies them.
    Vec3 _pendingForce;

    internal int Seq;
    internal bool Registered;
    internal SimBody? Sim;
    /// <summary>Bodies of one puppet share a group; pairs the puppet lists do not collide.</summary>
    internal int Group;
    /// <summary>Kinematic but held where it is instead of following the node (a frozen puppet).</summary>
    internal bool HoldPose;
    /// <summary>May sweep for contacts (continuous collision) in a step fast enough to pass through something.</summary>
    internal bool Ccd;
    /// <summary>A ragdoll limb: its spin is damped more and it is put to sleep soon once it lies still.</summary>
    internal bool Limb;

    bool Simulated => Sim is { Parked: false, Removed: false };

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            if (value) ClearVelocities();
            if (Simulated) World.Physics.ApplyMotion(Sim!);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (!Simulated) return;
            Sim!.Rigid.AffectedByGravity = value;
            if (value) Sim.Rigid.SetActivationState(true); // gravity alone does not wake a sleeping body
        }
    }

    public Vec3 velocity
    {
        get => Simulated ? Sim!.Rigid.Velocity : _velocity;
        set
        {
            if (Simulated) SetRigidVelocity(value, Sim!.Rigid.AngularVelocity);
            else _velocity = value;
        }
    }

    public Vec3 angularVelocity
    {
        get => Simulated ? Sim!.Rigid.AngularVelocity : _angularVelocity;
        set
        {
            if (Simulated) SetRigidVelocity(Sim!.Rigid.Velocity, value);
            else _angularVelocity = value;
        }
    }

    /// <summary>Adds a force through the centre of mass; ignored by a kinematic body.</summary>
    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !float.IsFinite(force.X + force.Y + force.Z)) return;
        switch (mode)
        {
            case ForceMode.Force:
                _pendingForce += force;
                break;
            case ForceMode.Acceleration:
                _pendingForce += force * EffectiveMass;
                break;
            case ForceMode.Impulse:
                velocity += force / EffectiveMass;
                break;
            case ForceMode.VelocityChange:
                velocity += force;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }
    }

    float EffectiveMass => mass > 0 && float.IsFinite(mass) ? mass : 1f;

    void SetRigidVelocity(Vec3 v, Vec3 w)
    {
        var rb = Sim!.Rigid;
        if (rb.MotionType == MotionType.Static) return;
        rb.Velocity = v;
        rb.AngularVelocity = w;
        if (v != Vec3.Zero || w != Vec3.Zero) rb.SetActivationState(true);
    }

    void ClearVelocities()
    {
        _velocity = _angularVelocity = Vec3.Zero;
        _pendingForce = Vec3.Zero;
        if (Simulated && Sim!.Rigid.MotionType != MotionType.Static)
        {
            Sim.Rigid.Velocity = JVector.Zero;
            Sim.Rigid.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>Velocities kept while the body was out of the simulation, handed over when it comes back.</summary>
    internal (Vec3 Linear, Vec3 Angular) TakeStoredVelocities()
    {
        var v = (_velocity, _angularVelocity);
        _velocity = _angularVelocity = Vec3.Zero;
        return v;
    }

    /// <summary>The summed force and acceleration for the step about to run, as an impulse over it.</summary>
    internal Vec3 TakePendingImpulse(float dt)
    {
        Vec3 f = _pendingForce;
        _pendingForce = Vec3.Zero;
        return isKinematic ? Vec3.Zero : f * dt;
    }

    internal float SimMass => EffectiveMass;

    protected internal override void Awake() => World.Physics.Register(this);

    protected internal override void OnDestroy() => World.Physics.Unregister(this);
}
