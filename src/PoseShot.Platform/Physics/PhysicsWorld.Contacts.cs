using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using PoseShot.Platform.Scenes;
using JWorld = Jitter2.World;

namespace PoseShot.Platform.Physics;

// Layers, the collision matrix and contact notifications. The engine reports contacts only for pairs with a
// dynamic body and knows no triggers, so: the broad-phase filter applies the layer matrix and the puppets'
// ignored pairs; the narrow-phase filter turns every pair with a trigger into a recorded overlap with no
// response; and after the step an overlap test covers the pairs the engine never looks at (kinematic against
// static or kinematic). Notifications are buffered and sorted by collider creation order before delivery.
public sealed partial class PhysicsWorld
{
    readonly uint[] _collides = CreateFullMatrix();
    readonly HashSet<long> _ignoredBodyPairs = new();
    // Per body group (number - 1): told when bodies of the group have entered the simulation.
    readonly List<Action?> _groupEntered = new();
    // Bodies that entered the simulation in the current structure pass, and their groups.
    readonly List<SimBody> _entering = new();
    readonly List<int> _enteredGroups = new();

    // Collisions begun this step, from the engine's new contacts and from the overlap test.
    readonly List<ContactPair> _begun = new();
    readonly HashSet<long> _begunKeys = new();
    // Trigger overlaps this step and last step; entries are the difference.
    List<ContactPair> _triggerNow = new(), _triggerPrev = new();
    readonly HashSet<long> _triggerNowKeys = new();
    // Collision overlaps between non-dynamic bodies that the search found (a moving kinematic body's), this step and last.
    List<ContactPair> _overlapNow = new(), _overlapPrev = new();
    HashSet<long> _overlapNowKeys = new(), _overlapPrevKeys = new();
    // Overlaps whose bodies both stand still (static, or kinematic and resting): they last as they are, without a
    // look per step, and are looked at again only once a body has started to move or lost a shape (stale).
    readonly List<ContactPair> _standing = new();
    readonly HashSet<long> _standingKeys = new();
    bool _standingStale;
    readonly List<ContactPair> _entered = new();
    readonly List<IDynamicTreeProxy> _candidates = new();

    static readonly Comparison<ContactPair> ByKey = static (a, b) => a.Key.CompareTo(b.Key);

    readonly struct ContactPair(long key, ColliderShape a, ColliderShape b)
    {
        public readonly long Key = key;
        /// <summary>The shape of the collider created first.</summary>
        public readonly ColliderShape A = a;
        public readonly ColliderShape B = b;
    }

    static uint[] CreateFullMatrix()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> collide and report contacts (default: all do).</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        else
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
        // Contacts the engine already holds outlive a filter change.
        if (_sim is not null && !collide) DropFilteredContacts();
    }

    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_collides[a] & (1u << b)) != 0;
    }

    static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
    }

    /// <summary>A group number no other set of bodies in this world has; pairs ignored by <see cref="IgnorePair"/> are
    /// looked up only within a group. <paramref name="entered"/> runs, between steps, each time bodies of the group have
    /// entered the simulation (their poses taken from their nodes, their joints measured).</summary>
    internal int NewBodyGroup(Action? entered = null)
    {
        _groupEntered.Add(entered);
        return _groupEntered.Count;
    }

    /// <summary>A group that is gone stops hearing of its bodies.</summary>
    internal void ForgetBodyGroup(int group)
    {
        if (group > 0 && group <= _groupEntered.Count) _groupEntered[group - 1] = null;
    }

    /// <summary>Keeps two bodies from colliding with each other (the limbs of one puppet).</summary>
    internal void IgnorePair(PhysicsBody a, PhysicsBody b)
    {
        if (a.Sim is null || b.Sim is null) return;
        _ignoredBodyPairs.Add(PairKey(a.Sim.Seq, b.Sim.Seq));
    }

    internal void ForgetPair(PhysicsBody a, PhysicsBody b)
    {
        if (a.Sim is null || b.Sim is null) return;
        _ignoredBodyPairs.Remove(PairKey(a.Sim.Seq, b.Sim.Seq));
    }

    static long PairKey(int x, int y) => x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;

    bool PairAllowed(ColliderShape a, ColliderShape b)
    {
        if ((_collides[a.Layer] & (1u << b.Layer)) == 0) return false;
        int ga = a.Host.Component?.Group ?? 0;
        if (ga != 0 && ga == (b.Host.Component?.Group ?? 0) && _ignoredBodyPairs.Contains(PairKey(a.Host.Seq, b.Host.Seq)))
            return false;
        return true;
    }

    void InstallFilters(JWorld w)
    {
        var filters = new ContactFilters(this, w.NarrowPhaseFilter);
        w.BroadPhaseFilter = filters;
        w.NarrowPhaseFilter = filters;
    }

    sealed class ContactFilters(PhysicsWorld owner, INarrowPhaseFilter? inner) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not ColliderShape a || proxyB is not ColliderShape b || owner.PairAllowed(a, b);

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
            ref JVector normal, ref float penetration)
        {
            if (shapeA is ColliderShape a && shapeB is ColliderShape b && (a.IsTrigger || b.IsTrigger))
            {
                // A separated (speculative) contact has a negative depth: not an overlap yet.
                if (penetration >= 0f) AddPair(owner._triggerNow, owner._triggerNowKeys, a, b);
                return false;
            }
            return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }
    }

    static void AddPair(List<ContactPair> list, HashSet<long> keys, ColliderShape a, ColliderShape b)
    {
        long key = PairKey(a.Seq, b.Seq);
        if (!keys.Add(key)) return;
        list.Add(a.Seq < b.Seq ? new ContactPair(key, a, b) : new ContactPair(key, b, a));
    }

    void OnBeginCollide(Arbiter arb)
    {
        // Raised once on each of the two bodies; the key set keeps one.
        var key = arb.Handle.Data.Key;
        var a = FindShape(arb.Body1, key.Key1) ?? FindShape(arb.Body2, key.Key1);
        var b = FindShape(arb.Body2, key.Key2) ?? FindShape(arb.Body1, key.Key2);
        if (a is null || b is null || !a.Live || !b.Live) return;
        AddPair(_begun, _begunKeys, a, b);
    }

    static ColliderShape? FindShape(RigidBody body, ulong shapeId)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].ShapeId == shapeId) return shapes[i] as ColliderShape;
        return null;
    }

    void BeginStepContacts()
    {
        _begun.Clear();
        _begunKeys.Clear();
        _triggerNow.Clear();
        _triggerNowKeys.Clear();
        _overlapNow.Clear();
        _overlapNowKeys.Clear();
    }

    /// <summary>After the step: overlaps the engine does not report, then the differences against the last step.</summary>
    void TrackOverlaps()
    {
        var tree = Sim.DynamicTree;
        for (int i = 0; i < _sims.Count; i++)
        {
            var s = _sims[i];
            if (s.Parked || s.Removed) continue;
            var motion = s.Rigid.MotionType;
            if (motion == MotionType.Dynamic) continue;
            bool kinematic = motion == MotionType.Kinematic;
            // A resting kinematic body has not moved: its overlaps with resting partners are carried over below.
            if (kinematic && s.KinematicResting) continue;
            foreach (var shape in s.Shapes)
            {
                // Kinematic shapes and static triggers look for their non-dynamic partners.
                if (!kinematic && !shape.IsTrigger) continue;
                _candidates.Clear();
                tree.Query(_candidates, shape.WorldBoundingBox);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not ColliderShape other || !other.Live || other.Host == s) continue;
                    var otherMotion = other.Host.Rigid.MotionType;
                    if (otherMotion == MotionType.Dynamic || (otherMotion == MotionType.Static && !kinematic)) continue;
                    bool trigger = shape.IsTrigger || other.IsTrigger;
                    var keys = trigger ? _triggerNowKeys : _overlapNowKeys;
                    if (keys.Contains(PairKey(shape.Seq, other.Seq)) || !PairAllowed(shape, other)) continue;
                    var ra = s.Rigid;
                    var rb = other.Host.Rigid;
                    if (!NarrowPhase.Overlap(shape, other, ra.Orientation, rb.Orientation, ra.Position, rb.Position)) continue;
                    AddPair(trigger ? _triggerNow : _overlapNow, keys, shape, other);
                }
            }
        }

        // A sleeping body gets no narrow phase: a pair whose bodies all rest is still inside, not gone.
        foreach (var p in _triggerPrev)
        {
            if (_triggerNowKeys.Contains(p.Key) || !p.A.Live || !p.B.Live) continue;
            var ma = p.A.Host.Rigid;
            var mb = p.B.Host.Rigid;
            bool anyDynamic = ma.MotionType == MotionType.Dynamic || mb.MotionType == MotionType.Dynamic;
            if (anyDynamic && Resting(ma) && Resting(mb)) AddPair(_triggerNow, _triggerNowKeys, p.A, p.B);
        }

        // Non-dynamic overlaps found now that were neither found last step nor standing count as collisions begun,
        // like the engine's new contacts.
        for (int i = 0; i < _overlapNow.Count; i++)
        {
            var p = _overlapNow[i];
            if (_overlapPrevKeys.Contains(p.Key) || _standingKeys.Contains(p.Key)) continue;
            _begun.Add(p);
            _begunKeys.Add(p.Key);
        }
        // Neither side of a non-dynamic pair moved: it still overlaps (a resting kinematic body looked for nothing).
        if (_standingStale) DropMovedStanding();
        for (int i = 0; i < _overlapPrev.Count; i++)
        {
            var p = _overlapPrev[i];
            if (_overlapNowKeys.Contains(p.Key) || !p.A.Live || !p.B.Live) continue;
            if (Still(p.A.Host) && Still(p.B.Host) && _standingKeys.Add(p.Key)) _standing.Add(p);
        }
        (_overlapPrev, _overlapNow) = (_overlapNow, _overlapPrev);
        (_overlapPrevKeys, _overlapNowKeys) = (_overlapNowKeys, _overlapPrevKeys);

        foreach (var p in _triggerPrev)
        {
            if (_triggerNowKeys.Contains(p.Key) || !p.A.Live || !p.B.Live) continue;
            var ma = p.A.Host.Rigid;
            var mb = p.B.Host.Rigid;
            if (ma.MotionType != MotionType.Dynamic && mb.MotionType != MotionType.Dynamic && Still(p.A.Host) && Still(p.B.Host))
                AddPair(_triggerNow, _triggerNowKeys, p.A, p.B);
        }

        _triggerNow.Sort(ByKey);
        _entered.Clear();
        NewIn(_triggerNow, _triggerPrev, _entered);
        (_triggerPrev, _triggerNow) = (_triggerNow, _triggerPrev);
        _begun.Sort(ByKey);
    }

    /// <summary>Takes out the standing overlaps of which a body no longer stands still or a shape has gone.</summary>
    void DropMovedStanding()
    {
        _standingStale = false;
        int kept = 0;
        for (int i = 0; i < _standing.Count; i++)
        {
            var p = _standing[i];
            if (p.A.Live && p.B.Live && Still(p.A.Host) && Still(p.B.Host)) _standing[kept++] = p;
            else _standingKeys.Remove(p.Key);
        }
        _standing.RemoveRange(kept, _standing.Count - kept);
    }

    /// <summary>A kinematic body's node moved: it searches again from this step, and its standing overlaps are looked at.</summary>
    void Disturb(SimBody s)
    {
        if (s.KinematicResting) _standingStale = true;
        s.StillSteps = 0;
    }

    static bool Resting(RigidBody b) => b.MotionType == MotionType.Static || !b.IsActive;

    /// <summary>A non-dynamic body that did not move this step: static, or kinematic and resting.</summary>
    static bool Still(SimBody s) => s.Rigid.MotionType == MotionType.Static || (s.Rigid.MotionType == MotionType.Kinematic && s.KinematicResting);

    /// <summary>Appends the pairs of sorted <paramref name="now"/> that are not in sorted <paramref name="prev"/>.</summary>
    static void NewIn(List<ContactPair> now, List<ContactPair> prev, List<ContactPair> into)
    {
        int j = 0;
        for (int i = 0; i < now.Count; i++)
        {
            long k = now[i].Key;
            while (j < prev.Count && prev[j].Key < k) j++;
            if (j < prev.Count && prev[j].Key == k) continue;
            into.Add(now[i]);
        }
    }

    void DeliverContacts()
    {
        // Handlers may change the physics (switch bodies, set layers); they see it settled, between steps.
        for (int i = 0; i < _begun.Count; i++)
        {
            var p = _begun[i];
            Notify(p.A.Collider.Node, p.B.Collider.Node, trigger: false);
            Notify(p.B.Collider.Node, p.A.Collider.Node, trigger: false);
        }
        for (int i = 0; i < _entered.Count; i++)
        {
            var p = _entered[i];
            Notify(p.A.Collider.Node, p.B.Collider.Node, trigger: true);
            Notify(p.B.Collider.Node, p.A.Collider.Node, trigger: true);
        }
        _begun.Clear();
        _entered.Clear();
    }

    static void Notify(SceneNode node, SceneNode other, bool trigger)
    {
        if (!node.IsAlive) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.State is not (ComponentState.Awake or ComponentState.Started) || !c.IsActiveAndEnabled) continue;
            if (trigger) c.OnTriggerEntered(other);
            else c.OnCollisionBegin(other);
        }
    }

    /// <summary>Removes the engine's contacts between pairs the filters now reject, and wakes their bodies.</summary>
    void DropFilteredContacts()
    {
        var doomed = new HashSet<Arbiter>();
        foreach (var s in _sims)
        {
            if (s.Parked || s.Removed) continue;
            foreach (var arb in s.Rigid.Contacts)
            {
                var key = arb.Handle.Data.Key;
                var a = FindShape(arb.Body1, key.Key1) ?? FindShape(arb.Body2, key.Key1);
                var b = FindShape(arb.Body2, key.Key2) ?? FindShape(arb.Body1, key.Key2);
                if (a is not null && b is not null && !PairAllowed(a, b)) doomed.Add(arb);
            }
        }
        foreach (var arb in doomed)
        {
            var b1 = arb.Body1;
            var b2 = arb.Body2;
            Sim.Remove(arb);
            if (b1.MotionType != MotionType.Static) b1.SetActivationState(true);
            if (b2.MotionType != MotionType.Static) b2.SetActivationState(true);
        }
    }
}
