using PoseShot.Platform.Physics;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Ragdoll;

/// <summary>
/// A ragdoll over the <see cref="PhysicsBody"/> bones in this node's subtree. At Awake each body is joined to the
/// nearest body up its hierarchy (a cone/twist ball socket unless the bone's <see cref="RagdollJoint"/> says
/// otherwise), anchored at the bone's origin; joined bones, and bones that overlap in that first pose, do not
/// collide with each other. Alive: the bodies are kinematic and follow the bones as animation moves them. Dead:
/// they fall limp under gravity and the bones show them. Frozen: they hold still where they are and the bones show
/// them. While dead or frozen the bodies' poses are put back on the bones after animation has run, so the physics
/// pose is what is drawn.
/// </summary>
public sealed class PuppetController : Component, ISolvedComponent
{
    public PuppetState state;

    readonly List<PhysicsBody> _bodies = new();
    readonly List<PhysicsJoint> _joints = new();
    readonly List<(PhysicsBody, PhysicsBody)> _ignored = new();
    // Joints whose bones were inactive when the puppet was built: made once both are in the simulation.
    readonly List<(PhysicsBody Parent, PhysicsBody Child)> _pending = new();
    bool _built;

    /// <summary>The puppet's state; setting it acts at once. (Hides the component's lifecycle state, which
    /// stays reachable through a <see cref="Component"/> reference.)</summary>
    public new PuppetState State
    {
        get => state;
        set
        {
            state = value;
            if (_built) ApplyState();
        }
    }

    /// <summary>The puppet's bodies, parents before children.</summary>
    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    /// <summary>The largest distance between the two sides of any joint, in world units.</summary>
    public float MaxJointGap
    {
        get
        {
            float g = 0;
            foreach (var j in _joints) g = MathF.Max(g, j.Gap);
            return g;
        }
    }

    protected internal override void Awake()
    {
        Build();
        ApplyState();
    }

    void Build()
    {
        var physics = World.Physics;
        int group = physics.NewBodyGroup();
        _bodies.AddRange(Node.GetComponentsInChildren<PhysicsBody>(includeInactive: true));
        foreach (var b in _bodies)
        {
            physics.Register(b);
            b.Group = group;
            // Limbs are thin: one that would travel more than its thickness in a step sweeps for its contacts.
            b.Ccd = true;
        }
        foreach (var c in Node.GetComponentsInChildren<Collider>(includeInactive: true)) physics.Register(c);
        physics.SyncNow();

        foreach (var child in _bodies)
        {
            var parent = BodyAbove(child);
            if (parent is null) continue;
            Ignore(physics, parent, child);
            if (PhysicsWorld.IsSimulated(parent) && PhysicsWorld.IsSimulated(child)) Join(physics, parent, child);
            else _pending.Add((parent, child));
        }
        for (int i = 0; i < _bodies.Count; i++)
            for (int k = i + 1; k < _bodies.Count; k++)
                if (physics.BodiesOverlap(_bodies[i], _bodies[k])) Ignore(physics, _bodies[i], _bodies[k]);
        _built = true;
    }

    void Join(PhysicsWorld physics, PhysicsBody parent, PhysicsBody child)
    {
        var joint = CreateJoint(physics, parent, child);
        if (joint is not null) _joints.Add(joint);
    }

    void Ignore(PhysicsWorld physics, PhysicsBody a, PhysicsBody b)
    {
        physics.IgnorePair(a, b);
        _ignored.Add((a, b));
    }

    PhysicsBody? BodyAbove(PhysicsBody body)
    {
        if (body.Node == Node) return null;
        for (var n = body.Node.Parent; n is not null; n = n.Parent)
        {
            var b = n.GetComponent<PhysicsBody>();
            if (b is not null && _bodies.Contains(b)) return b;
            if (n == Node) break;
        }
        return null;
    }

    static PhysicsJoint? CreateJoint(PhysicsWorld physics, PhysicsBody parent, PhysicsBody child)
    {
        var bone = child.Node;
        Vec3 anchor = bone.Position;
        var joint = bone.GetComponent<RagdollJoint>();
        if (joint is { type: RagdollJointType.Hinge })
            return physics.CreateHinge(parent, child, anchor, bone.TransformDirection(joint.axis), joint.minAngle, joint.maxAngle);

        Vec3 axis = joint is not null && joint.twistAxis != Vec3.Zero ? bone.TransformDirection(joint.twistAxis) : Vec3.Zero;
        if (axis == Vec3.Zero)
        {
            axis = PhysicsWorld.CenterOfMass(child) - anchor;
            if (axis.LengthSquared() < 1e-8f) axis = bone.Up;
        }
        return physics.CreateConeTwist(parent, child, anchor, axis,
            joint?.swingLimit ?? RagdollJoint.DefaultSwing,
            joint?.twistMin ?? -RagdollJoint.DefaultTwist,
            joint?.twistMax ?? RagdollJoint.DefaultTwist);
    }

    void ApplyState()
    {
        foreach (var b in _bodies)
        {
            if (b.IsDestroyed) continue;
            switch (state)
            {
                case PuppetState.Dead:
                    b.HoldPose = false;
                    b.UseGravity = true;
                    // Keeps the velocity it was driven with: an animated puppet falls on with its momentum.
                    b.IsKinematic = false;
                    break;
                case PuppetState.Frozen:
                    b.HoldPose = true;
                    b.IsKinematic = true;
                    break;
                default:
                    b.HoldPose = false;
                    b.IsKinematic = true;
                    break;
            }
        }
    }

    void ISolvedComponent.Solve()
    {
        var physics = World.Physics;
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var (parent, child) = _pending[i];
            if (parent.IsDestroyed || child.IsDestroyed) _pending.RemoveAt(i);
            else if (PhysicsWorld.IsSimulated(parent) && PhysicsWorld.IsSimulated(child))
            {
                Join(physics, parent, child);
                _pending.RemoveAt(i);
            }
        }
        if (state == PuppetState.Alive) return;
        foreach (var b in _bodies)
            if (!b.IsDestroyed) physics.RestoreNodePose(b);
    }

    protected internal override void OnDestroy()
    {
        foreach (var j in _joints) j.Remove();
        _joints.Clear();
        foreach (var (a, b) in _ignored) World.Physics.ForgetPair(a, b);
        _ignored.Clear();
        _pending.Clear();
        foreach (var b in _bodies) b.Group = 0;
        _bodies.Clear();
        _built = false;
    }
}
