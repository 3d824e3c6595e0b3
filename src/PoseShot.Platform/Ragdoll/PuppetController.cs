using PoseShot.Platform.Physics;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Ragdoll;

/// <summary>
/// A ragdoll over the <see cref="PhysicsBody"/> bones in this node's subtree. At Awake each body is joined to the
/// nearest body up its hierarchy (a cone/twist ball socket unless the bone's <see cref="RagdollJoint"/> says
/// otherwise), anchored at the bone's origin; joined bones, and bones that overlap in the pose the puppet shows in,
/// do not collide with each other. The bodies, shapes and joints are made once: a puppet woken hidden (or hidden
/// later) keeps them out of the simulation, and each time it shows its joints and overlaps are measured afresh from
/// the pose it shows in, so it behaves as one built at that moment and showing builds nothing. Alive: the bodies are
/// kinematic and follow the bones as animation moves them. Dead: they fall limp under gravity and the bones show
/// them. Frozen: they hold still where they are and the bones show them. While dead or frozen the bodies' poses are
/// put back on the bones after animation has run, so the physics pose is what is drawn.
/// </summary>
public sealed class PuppetController : Component, ISolvedComponent
{
    public PuppetState state;

    readonly List<PhysicsBody> _bodies = new();
    readonly List<PhysicsJoint> _joints = new();
    // Joined pairs never collide; overlapping pairs are measured again each time the puppet shows.
    readonly List<(PhysicsBody, PhysicsBody)> _joined = new();
    readonly List<(PhysicsBody, PhysicsBody)> _overlapping = new();
    int _group;
    bool _built;

    /// <summary>The puppet's state; setting it acts at once, and a puppet that shows but is not yet in the simulation
    /// goes in at once, in the pose it has now. (Hides the component's lifecycle state, which stays reachable through a
    /// <see cref="Component"/> reference.)</summary>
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
        _group = physics.NewBodyGroup(MeasureOverlaps);
        _bodies.AddRange(Node.GetComponentsInChildren<PhysicsBody>(includeInactive: true));
        foreach (var b in _bodies)
        {
            physics.Register(b);
            b.Group = _group;
            // Limbs are thin: one that would travel more than its thickness in a step sweeps for its contacts.
            b.Ccd = true;
            b.Limb = true;
        }
        foreach (var c in Node.GetComponentsInChildren<Collider>(includeInactive: true)) physics.Register(c);
        // Brings the bodies in now (the group hears of it and measures the overlaps); the joints are measured as made.
        physics.SyncNow();

        foreach (var child in _bodies)
        {
            var parent = BodyAbove(child);
            if (parent is null) continue;
            physics.IgnorePair(parent, child);
            _joined.Add((parent, child));
            var joint = CreateJoint(physics, parent, child);
            if (joint is not null) _joints.Add(joint);
        }
        _built = true;
    }

    /// <summary>The bodies that overlap in the pose they entered the simulation in do not collide: measured again each time.</summary>
    void MeasureOverlaps()
    {
        var physics = World.Physics;
        foreach (var (a, b) in _overlapping) physics.ForgetPair(a, b);
        _overlapping.Clear();
        // Joined pairs stay ignored whatever the overlaps were.
        foreach (var (a, b) in _joined) physics.IgnorePair(a, b);
        for (int i = 0; i < _bodies.Count; i++)
            for (int k = i + 1; k < _bodies.Count; k++)
                if (PhysicsWorld.BodiesOverlap(_bodies[i], _bodies[k]))
                {
                    physics.IgnorePair(_bodies[i], _bodies[k]);
                    _overlapping.Add((_bodies[i], _bodies[k]));
                }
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
        var joint = child.Node.GetComponent<RagdollJoint>();
        if (joint is { type: RagdollJointType.Hinge })
            return physics.CreateHinge(parent, child, joint.axis, joint.minAngle, joint.maxAngle);
        return physics.CreateConeTwist(parent, child, joint?.twistAxis ?? Vec3.Zero,
            joint?.swingLimit ?? RagdollJoint.DefaultSwing,
            joint?.twistMin ?? -RagdollJoint.DefaultTwist,
            joint?.twistMax ?? RagdollJoint.DefaultTwist);
    }

    void ApplyState()
    {
        // Shown but not yet in: in at once, so the joints are measured in the pose it has as it changes state.
        if (Node.ActiveInHierarchy && AnyOut()) World.Physics.SyncNow();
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

    bool AnyOut()
    {
        foreach (var b in _bodies)
            if (!b.IsDestroyed && b.IsActiveAndEnabled && !PhysicsWorld.IsSimulated(b)) return true;
        return false;
    }

    void ISolvedComponent.Solve()
    {
        if (state == PuppetState.Alive) return;
        foreach (var b in _bodies)
            if (!b.IsDestroyed) PhysicsWorld.RestoreNodePose(b);
    }

    protected internal override void OnDestroy()
    {
        var physics = World.Physics;
        foreach (var j in _joints) j.Remove();
        _joints.Clear();
        foreach (var (a, b) in _joined) physics.ForgetPair(a, b);
        foreach (var (a, b) in _overlapping) physics.ForgetPair(a, b);
        _joined.Clear();
        _overlapping.Clear();
        physics.ForgetBodyGroup(_group);
        foreach (var b in _bodies)
        {
            b.Group = 0;
            b.Ccd = b.Limb = false;
        }
        _bodies.Clear();
        _built = false;
    }
}
