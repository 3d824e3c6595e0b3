using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using PoseShot.Platform.Rendering;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Physics;

// Keeping the engine's bodies and shapes in step with the scene: which colliders are live and on which body,
// their geometry, activity, layers, and the drive and write-back of poses around each step.
public sealed partial class PhysicsWorld
{
    // Linear damping off, so forces and velocities mean what they say; a little angular damping keeps spins finite.
    const float AngularDamping = 0.005f;
    // A body sleeps once it has moved slower than these (rad/s, m/s) for the time given: the engine's defaults.
    static readonly TimeSpan RestTime = TimeSpan.FromSeconds(1);
    const float RestSpin = 0.316f, RestSpeed = 0.316f;
    // Ragdoll limbs: a resting head or hand is a sphere on the floor, which nothing stops from rocking and spinning, so
    // at the defaults a fallen puppet mostly never slept and its result screen cost as much as its fall. Four times the
    // damping settles them, and a limb creeping slower than 10 cm/s for half a second may sleep while it still turns a
    // little. Measured on the ragdoll stage: in four poses both puppets asleep within two seconds of the judgement (at
    // the defaults, one puppet of eight), its result screen about a third cheaper, the ending no dearer, no limb deeper
    // in the snow than the engine's resting centimetre.
    const float LimbAngularDamping = 0.02f;
    static readonly TimeSpan LimbRestTime = TimeSpan.FromSeconds(0.5);
    const float LimbRestSpin = 2f, LimbRestSpeed = 0.1f;
    // Steps of a still node before its kinematic body sleeps: the drive has brought the body onto it by then.
    internal const int SleepAfterStillSteps = 3;

    readonly List<ShapeBuild> _builds = new();
    bool _layersChanged;
    // A collider found not live in an epoch is passed over until the next; a new one starts when anything that
    // could change that has moved on (the versions it was started from).
    int _idleEpoch, _idleLiveness = -1, _idleHierarchy = -1, _idleBodies = -1;

    record struct ShapeBuild(Collider Collider, RigidBodyShape Shape, Vec3 Offset, Quat Rotation, PrimitiveShape Kind, Vec3 Size);

    /// <summary>Brings shapes and bodies up to date with the scene now, not only at the next step.</summary>
    internal void SyncNow()
    {
        if (!_disposed) SyncStructure();
    }

    void SyncStructure()
    {
        _layersChanged = false;
        bool anyDirty = false;
        NoteIdleEpoch();

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.WantedHost = null;
            // Out at the last pass with nothing built, and nothing since that could bring it back: still out.
            if (c.IdleEpoch == _idleEpoch && c.Shape is null) continue;
            if (c.IsDestroyed) continue;
            ResolveOwner(c);
            var owner = c.Owner;
            if (owner is { Registered: false } && !owner.IsDestroyed && owner.Node.ActiveInHierarchy) Register(owner);

            int layer = c.Node.Layer;
            if (layer != c.CachedLayer)
            {
                c.CachedLayer = layer;
                if (c.Shape is not null) _layersChanged = true;
            }

            bool live = c.IsActiveAndEnabled && (owner is null || (owner.Registered && owner.IsActiveAndEnabled));
            var built = c.Shape?.Host;
            if (!live)
            {
                // Its shape leaves the body it is on.
                if (built is not null) anyDirty = built.Dirty = true;
                c.IdleEpoch = _idleEpoch;
                continue;
            }
            c.IdleEpoch = -1;
            var host = owner is null ? (c.StaticHolder ??= CreateHolder(c)) : owner.Sim!;
            c.WantedHost = host;
            if (UpdateKey(c, host, c.Node.World.HierarchyVersion) || built != host)
            {
                anyDirty = host.Dirty = true;
                if (built is not null) built.Dirty = true;
            }
        }

        for (int i = 0; i < _sims.Count; i++)
        {
            var s = _sims[i];
            // Unchanged, a body's live colliders are the ones its shapes were built from.
            if (!s.Dirty && s.Component is { } b && b.SimMass != s.BuiltMass && s.Shapes.Count > 0) s.Dirty = true;
            anyDirty |= s.Dirty;
        }
        if (anyDirty)
        {
            // Only the bodies that change gather their colliders again, in creation order.
            for (int i = 0; i < _sims.Count; i++)
                if (_sims[i].Dirty) _sims[i].Wanted.Clear();
            for (int i = 0; i < _colliders.Count; i++)
                if (_colliders[i].WantedHost is { Dirty: true } host) host.Wanted.Add(_colliders[i]);
            for (int i = 0; i < _sims.Count; i++)
                if (_sims[i].Dirty) Rebuild(_sims[i]);
        }
        // Once every body has its pose: joints between bodies that came in together are measured from it.
        if (_entering.Count > 0) EnterJoints();
        if (_layersChanged) DropFilteredContacts();
    }

    /// <summary>Starts a new idle epoch when anything that decides whether a collider is live may have changed since
    /// the last pass: activity, enabling, components added or destroyed, parents, bodies coming and going.</summary>
    void NoteIdleEpoch()
    {
        if (_colliders.Count == 0) return;
        var world = _colliders[0].Node.World;
        int liveness = world.LivenessVersion, hierarchy = world.HierarchyVersion;
        if (liveness == _idleLiveness && hierarchy == _idleHierarchy && _hierarchyVersion == _idleBodies) return;
        _idleLiveness = liveness;
        _idleHierarchy = hierarchy;
        _idleBodies = _hierarchyVersion;
        _idleEpoch++;
    }

    void ResolveOwner(Collider c)
    {
        var parent = c.Node.Parent;
        if (c.OwnerResolvedVersion == _hierarchyVersion && c.OwnerResolvedParent == parent && c.Owner is not { IsDestroyed: true })
            return;
        c.Owner = c.FindOwner();
        c.OwnerResolvedParent = parent;
        c.OwnerResolvedVersion = _hierarchyVersion;
    }

    SimBody CreateHolder(Collider c)
    {
        var rigid = TakeRigid(_spareHolders);
        var s = new SimBody(rigid, c.Node, null, c.Seq);
        _sims.Add(s);
        return s;
    }

    /// <summary>Brings the collider's geometry key up to date; true when it changed, so its body's shapes must be built again.</summary>
    static bool UpdateKey(Collider c, SimBody host, int hierarchy)
    {
        // What comes from the hierarchy (the scales and the placement in the host's frame) changes only with a local
        // value on the way up to the host's node, a scale up to the root or a parent: while none has, the last key's
        // stands and only the collider's own fields count. The host moving, as bodies do each step, changes nothing.
        var node = c.Node;
        int chain = ChainVersion(node, host.Node);
        if (host == c.KeyHost && hierarchy == c.KeyHierarchy && chain == c.KeyChain && node.ScaleVersion == c.KeyScale
            && host.Node.ScaleVersion == c.KeyHostScale && VecMath.SameBits(c.center, c.Key.Center))
        {
            var dimensions = c.Dimensions;
            bool trigger = c.isTrigger;
            if (dimensions.Equals(c.Key.Dimensions) && trigger == c.Key.Trigger) return false;
            c.Key = c.Key with { Dimensions = dimensions, Trigger = trigger };
            return true;
        }
        c.KeyHost = host;
        c.KeyHierarchy = hierarchy;
        c.KeyChain = chain;
        c.KeyScale = node.ScaleVersion;
        c.KeyHostScale = host.Node.ScaleVersion;
        var key = ComputeKey(c, host);
        bool changed = key != c.Key;
        c.Key = key;
        return changed;
    }

    /// <summary>The sum of the local versions from <paramref name="node"/> up to, not including, <paramref name="top"/>:
    /// with the hierarchy unchanged, it moves on exactly when one of their local values does.</summary>
    static int ChainVersion(SceneNode node, SceneNode top)
    {
        int sum = 0;
        for (var n = node; n is not null && n != top; n = n.Parent) sum += n.LocalVersion;
        return sum;
    }

    static GeometryKey ComputeKey(Collider c, SimBody host)
    {
        // The collider's centre and frame in the host node's local space, from local values only.
        Vec3 p = c.center;
        Quat r = Quat.Identity;
        for (var n = c.Node; n is not null && n != host.Node; n = n.Parent)
        {
            p = n.LocalPosition + Vec3.Transform(n.LocalScale * p, n.LocalRotation);
            r = n.LocalRotation * r;
        }
        return new GeometryKey(c.Dimensions, c.center, c.isTrigger, c.Node.LossyScale, host.Node.LossyScale, p, r);
    }

    void Rebuild(SimBody s)
    {
        var rb = s.Rigid;
        s.Dirty = false;
        foreach (var old in s.Shapes)
        {
            old.Live = false;
            if (old.Collider.Shape == old) old.Collider.Shape = null;
        }
        _standingStale = true;
        // One at a time from the end: clearing them all at once copies the engine's list.
        for (int i = rb.Shapes.Count - 1; i >= 0; i--) rb.RemoveShape(rb.Shapes[i], MassInertiaUpdateMode.Preserve);
        s.Shapes.Clear();

        if (s.Wanted.Count == 0)
        {
            Park(s);
            return;
        }

        bool anySolid = false;
        foreach (var c in s.Wanted) anySolid |= !c.isTrigger;
        _builds.Clear();
        Vec3 comSum = Vec3.Zero;
        float massSum = 0;
        foreach (var c in s.Wanted)
        {
            // A collider shown again on the same body with the same geometry takes back its engine shape: a character
            // hidden and shown (the hand-over, the shot) builds nothing.
            RigidBodyShape shape;
            PrimitiveShape kind;
            Vec3 size;
            Quat rotation;
            if (c.KeptShape is { } kept && kept.Host == s && kept.BuiltKey == c.Key)
            {
                shape = kept.OriginalShape;
                (kind, size, rotation) = (kept.Kind, kept.Size, kept.Rotation);
            }
            else
            {
                shape = c.CreateShape(c.Key.ColliderScale, out kind, out size, out var axis);
                rotation = Quat.Normalize(c.Key.LocalRotation * axis);
            }
            Vec3 offset = c.Key.HostScale * c.Key.LocalPoint;
            _builds.Add(new ShapeBuild(c, shape, offset, rotation, kind, size));
            if (!s.IsStaticHolder && (!c.isTrigger || !anySolid))
            {
                shape.CalculateMassInertia(out _, out _, out float m);
                comSum += offset * m;
                massSum += m;
            }
        }
        Vec3 com = massSum > 0 ? comSum / massSum : Vec3.Zero;

        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        float unitMass = 0;
        s.Thickness = float.MaxValue;
        foreach (var b in _builds)
        {
            if (!b.Collider.isTrigger) s.Thickness = MathF.Min(s.Thickness, Thickness(b.Kind, b.Size));
            var c = b.Collider;
            var shape = c.KeptShape is { } kept && kept.Host == s && kept.BuiltKey == c.Key && kept.Offset == b.Offset - com
                ? kept
                : new ColliderShape(c, s, b.Shape, b.Offset - com, b.Rotation, b.Kind, b.Size, c.Key);
            shape.Live = true;
            c.KeptShape = shape;
            rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            s.Shapes.Add(shape);
            b.Collider.Shape = shape;
            if (!s.IsStaticHolder && (!b.Collider.isTrigger || !anySolid))
            {
                // About the body origin, which is now the centre of mass.
                shape.CalculateMassInertia(out var I, out _, out float m);
                inertia += I;
                unitMass += m;
            }
        }
        _builds.Clear();
        s.Com = com;

        if (s.Component is { } body)
        {
            float m = body.SimMass;
            if (unitMass > 0)
            {
                try
                {
                    rb.SetMassInertia(inertia * (m / unitMass), m);
                }
                catch (ArgumentException e)
                {
                    // Shapes of extreme proportions give an inertia the engine cannot invert: the body turns as a ball instead.
                    float radius = MathF.Max(1e-3f, s.Thickness == float.MaxValue ? 0.5f : s.Thickness * 0.5f);
                    rb.SetMassInertia(JSymmetricMatrix.Identity * (0.4f * m * radius * radius), m);
                    PoseShot.Platform.IO.Log.Warning($"physics: the shapes of '{s.Node.PathFrom(null)}' give no usable inertia ({e.Message.ReplaceLineEndings(" ")}); it turns as a ball of its mass");
                }
            }
            s.BuiltMass = m;
        }

        Vec3 p = s.Node.Position;
        Quat r = s.Node.Rotation;
        rb.Position = p + Vec3.Transform(com, r);
        rb.Orientation = r;
        s.SyncedPosition = p;
        s.SyncedRotation = r;
        if (s.Parked) Unpark(s);
        else if (!s.IsStaticHolder) rb.SetActivationState(true);
    }

    static float Thickness(PrimitiveShape kind, Vec3 size) => kind switch
    {
        PrimitiveShape.Sphere or PrimitiveShape.Capsule => 2 * size.X,
        _ => MathF.Min(size.X, MathF.Min(size.Y, size.Z)),
    };

    static void Park(SimBody s)
    {
        if (s.Parked) return;
        s.Parked = true;
        if (s.IsStaticHolder) return;
        if (s.Joints.Count == 0)
        {
            s.Rigid.MotionType = MotionType.Static;
            return;
        }
        // A jointed body waits kinematic and asleep: going static would take it out of its joints' island, and
        // the engine would rebuild that island (allocating) when the body comes back.
        var rb = s.Rigid;
        if (rb.MotionType == MotionType.Dynamic) rb.MotionType = MotionType.Kinematic;
        rb.Velocity = JVector.Zero;
        rb.AngularVelocity = JVector.Zero;
        rb.SetActivationState(false);
        for (int i = 0; i < s.Joints.Count; i++) s.Joints[i].Enabled = false;
    }

    void Unpark(SimBody s)
    {
        s.Parked = false;
        if (s.IsStaticHolder) return;
        var (v, w) = s.Component!.TakeStoredVelocities();
        ApplyMotion(s);
        if (s.Rigid.MotionType != MotionType.Static)
        {
            s.Rigid.Velocity = v;
            s.Rigid.AngularVelocity = w;
        }
        if (s.Joints.Count > 0 || s.Component.Group != 0) _entering.Add(s);
    }

    /// <summary>Applies the body component's switches to its engine body.</summary>
    internal void ApplyMotion(SimBody s)
    {
        var b = s.Component!;
        var rb = s.Rigid;
        var motion = b.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.MotionType != motion) rb.MotionType = motion;
        s.StillSteps = 0;
        _standingStale = true;
        if (motion == MotionType.Kinematic)
        {
            rb.Velocity = JVector.Zero;
            rb.AngularVelocity = JVector.Zero;
        }
        rb.AffectedByGravity = b.useGravity;
        rb.EnableCcd = false;
        rb.Damping = (0f, b.Limb ? LimbAngularDamping : AngularDamping);
        rb.DeactivationTime = b.Limb ? LimbRestTime : RestTime;
        rb.DeactivationThreshold = b.Limb ? (LimbRestSpin, LimbRestSpeed) : (RestSpin, RestSpeed);
        rb.SetActivationState(true);
    }

    // ---- around the step -------------------------------------------------------------------------------

    void DriveBodies(int stepsLeft)
    {
        float horizon = FixedStep * stepsLeft;
        for (int i = 0; i < _sims.Count; i++)
        {
            var s = _sims[i];
            if (s.Parked || s.Removed) continue;
            var rb = s.Rigid;
            // A node whose placement has not changed since the drive last looked stands where the body was then
            // put (or where the physics last wrote it): nothing to read nor compare.
            int version = s.Node.PoseVersion;
            bool unmoved = version == s.SeenPoseVersion;
            if (s.Component is not { } b)
            {
                if (unmoved) continue;
                s.SeenPoseVersion = version;
                s.Node.GetWorld(out Vec3 p, out Quat r, out _);
                // A static collider follows its node by teleport: it has no velocity to give.
                if (p != s.SyncedPosition || r != s.SyncedRotation)
                {
                    rb.Position = p;
                    rb.Orientation = r;
                    s.SyncedPosition = p;
                    s.SyncedRotation = r;
                }
                continue;
            }

            Vec3 impulse = b.TakePendingImpulse(FixedStep);
            if (b.isKinematic)
            {
                if (b.HoldPose)
                {
                    rb.Velocity = JVector.Zero;
                    rb.AngularVelocity = JVector.Zero;
                    continue;
                }
                // A character standing still costs next to nothing: once its node has held its pose for a few steps
                // the body is put exactly there and rests (no drive, no overlap search) until the node moves.
                // (A held body does not follow its node: it looks afresh once let go.)
                s.SeenPoseVersion = version;
                if (unmoved && s.KinematicResting) continue;
                s.Node.GetWorld(out Vec3 p, out Quat r, out _);
                bool still = p == s.SyncedPosition && r == s.SyncedRotation;
                s.SyncedPosition = p;
                s.SyncedRotation = r;
                if (!still) Disturb(s);
                else if (s.StillSteps < SleepAfterStillSteps && ++s.StillSteps == SleepAfterStillSteps)
                {
                    rb.Velocity = JVector.Zero;
                    rb.AngularVelocity = JVector.Zero;
                    rb.Position = p + Vec3.Transform(s.Com, r);
                    rb.Orientation = r;
                    // Asleep in the engine at once rather than after its deactivation time (a second without motion),
                    // during which it is stepped like a moving body. Only alone in its island (nothing dynamic touches
                    // it, no joint): a group's sleep stays the engine's call. At once, not at the next step: a body the
                    // engine would put to sleep there keeps no wake-up asked for before it.
                    if (rb.Island.Bodies.Count == 1) Sim.ForceSleepIsland(rb.Island);
                }
                if (s.KinematicResting) continue;
                Vec3 v = (p + Vec3.Transform(s.Com, r) - (Vec3)rb.Position) / horizon;
                Vec3 w = AngularVelocityToward(rb.Orientation, r, horizon);
                rb.Velocity = v;
                rb.AngularVelocity = w;
                if (!rb.IsActive && (v != Vec3.Zero || w != Vec3.Zero)) rb.SetActivationState(true);
                continue;
            }

            if (!unmoved)
            {
                s.SeenPoseVersion = version;
                s.Node.GetWorld(out Vec3 p, out Quat r, out _);
                if (p != s.SyncedPosition || r != s.SyncedRotation)
                {
                    rb.Position = p + Vec3.Transform(s.Com, r);
                    rb.Orientation = r;
                    s.SyncedPosition = p;
                    s.SyncedRotation = r;
                    rb.SetActivationState(true);
                }
            }
            if (impulse != Vec3.Zero) rb.ApplyImpulse(impulse);
            // Sweeping costs most of a step's narrow phase: only in a step that could carry the body through.
            bool sweep = b.Ccd && ((Vec3)rb.Velocity).LengthSquared() * (FixedStep * FixedStep) > s.Thickness * s.Thickness;
            if (rb.EnableCcd != sweep) rb.EnableCcd = sweep;
        }
    }

    static Vec3 AngularVelocityToward(Quat current, Quat target, float seconds)
    {
        Quat d = target * Quat.Conjugate(current);
        if (d.W < 0) d = Quat.Negate(d);
        var axis = new Vec3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-9f) return Vec3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis * (angle / (s * seconds));
    }

    void WriteBackPoses()
    {
        if (_writeBackDirty) RebuildWriteBackOrder();
        for (int i = 0; i < _writeBack.Count; i++)
        {
            var s = _writeBack[i];
            if (s.Parked || s.Removed || s.Component!.isKinematic) continue;
            bool active = s.Rigid.IsActive;
            // One more write after it falls asleep, so the node holds the final resting pose.
            if (active || s.WasActive) WritePose(s);
            s.WasActive = active;
        }
    }

    static void WritePose(SimBody s)
    {
        var rb = s.Rigid;
        Quat r = rb.Orientation;
        Vec3 p = (Vec3)rb.Position - Vec3.Transform(s.Com, r);
        // One walk up the hierarchy for the parent's pose; the node stores local values, so what it reads back
        // may differ in the last bit from ours: keep what it will read.
        s.Node.SetWorldPose(p, r, out s.SyncedPosition, out s.SyncedRotation);
    }

    /// <summary>Puts a body's pose back on its node if something else moved the node since the physics last did.</summary>
    internal static void RestoreNodePose(PhysicsBody body)
    {
        if (body.Sim is not { Parked: false, Removed: false } s) return;
        var node = s.Node;
        if (node.Position == s.SyncedPosition && node.Rotation == s.SyncedRotation) return;
        WritePose(s);
    }

    void RebuildWriteBackOrder()
    {
        _writeBackDirty = false;
        _writeBack.Clear();
        foreach (var s in _sims)
        {
            if (s.IsStaticHolder || s.Removed) continue;
            int depth = 0;
            for (var n = s.Node.Parent; n is not null; n = n.Parent) depth++;
            s.Depth = depth;
            _writeBack.Add(s);
        }
        // Parents before children: a child's world pose is written after its parent has moved.
        _writeBack.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Seq.CompareTo(b.Seq));
    }
}
