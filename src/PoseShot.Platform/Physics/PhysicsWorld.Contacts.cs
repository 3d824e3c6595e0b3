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
// static or kinematic, but not within one body hierarchy). Notifications are buffered and sorted by collider
// creation order before delivery.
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
    // This step's searching shapes, grouped by hierarchy (see GatherSearchers).
    SearchGroup[] _groups = new SearchGroup[8];
    int _groupCount;
    ColliderShape[] _searching = new ColliderShape[64];
    int[] _queryStack = new int[64];
    // This step's partners for the search, when there are few enough to look through (see GatherPartners).
    const int ListedPartners = 256, ManyShapes = 32;
    ColliderShape[] _partners = new ColliderShape[64];
    int _partnerCount;
    int _rootsWorldVersion = -1, _rootsBodyVersion = -1;

    struct SearchGroup
    {
        public SimBody Root;
        /// <summary>Around the group's searching shapes, _searching[Start .. Start + Count].</summary>
        public JBoundingBox Box;
        public int Start, Count;
    }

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
        // The engine drops a pair without a dynamic body right after this filter: such a pair (a standing character's
        // bones, a kinematic wall on its floor) is let go before the layer and puppet look-ups.
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not ColliderShape a || proxyB is not ColliderShape b
            || ((a.Host.Rigid.MotionType == MotionType.Dynamic || b.Host.Rigid.MotionType == MotionType.Dynamic) && owner.PairAllowed(a, b));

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
        if (_sims.Count > 0 && (_sims[0].Node.World is var world)
            && (world.HierarchyVersion != _rootsWorldVersion || _hierarchyVersion != _rootsBodyVersion))
            ResolveRoots(world);
        GatherSearchers();
        if (_groupCount > 0)
        {
            // A hierarchy of many shapes looks through the gathered partners: the tree walk with its box would visit
            // every one of its own shapes. A character's or a prop's walks the tree.
            bool many = false;
            for (int g = 0; g < _groupCount; g++) many |= _groups[g].Count >= ManyShapes;
            bool listed = many && GatherPartners();
            var tree = Sim.DynamicTree;
            for (int g = 0; g < _groupCount; g++) Search(tree, in _groups[g], listed && _groups[g].Count >= ManyShapes);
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

    /// <summary>
    /// This step's searchers: the shapes of moving kinematic bodies and static triggers, which look for their
    /// non-dynamic partners (a resting kinematic body has not moved: its overlaps with resting partners are carried
    /// over). They are gathered by hierarchy, each hierarchy with the box around its searching shapes, so one look
    /// for partners serves a whole character.
    /// </summary>
    void GatherSearchers()
    {
        long step = StepCount;
        _groupCount = 0;
        int total = 0;
        for (int i = 0; i < _sims.Count; i++)
        {
            var s = _sims[i];
            if (s.Parked || s.Removed || s.Shapes.Count == 0) continue;
            var motion = s.Rigid.MotionType;
            if (motion == MotionType.Dynamic || (motion == MotionType.Kinematic && s.KinematicResting)) continue;
            int n = motion == MotionType.Kinematic ? s.Shapes.Count : CountTriggers(s);
            if (n == 0) continue;
            s.SearchStep = step;
            s.SearchOrder = i;
            var root = s.Root;
            if (root.GroupStep != step)
            {
                root.GroupStep = step;
                root.Group = _groupCount;
                if (_groupCount == _groups.Length) Array.Resize(ref _groups, _groupCount * 2);
                _groups[_groupCount++] = new SearchGroup { Root = root };
            }
            _groups[root.Group].Count += n;
            total += n;
        }
        if (_groupCount == 0) return;
        if (_searching.Length < total) Array.Resize(ref _searching, Math.Max(total, _searching.Length * 2));
        for (int g = 0, at = 0; g < _groupCount; g++)
        {
            ref var group = ref _groups[g];
            group.Start = at;
            at += group.Count;
            group.Count = 0;
        }
        for (int i = 0; i < _sims.Count; i++)
        {
            var s = _sims[i];
            if (s.SearchStep != step) continue;
            bool kinematic = s.Rigid.MotionType == MotionType.Kinematic;
            ref var group = ref _groups[s.Root.Group];
            foreach (var shape in s.Shapes)
            {
                if (!kinematic && !shape.IsTrigger) continue;
                var box = shape.WorldBoundingBox;
                if (group.Count == 0) group.Box = box;
                else JBoundingBox.CreateMerged(group.Box, box, out group.Box);
                _searching[group.Start + group.Count++] = shape;
            }
        }
    }

    static int CountTriggers(SimBody s)
    {
        int n = 0;
        foreach (var shape in s.Shapes)
            if (shape.IsTrigger) n++;
        return n;
    }

    /// <summary>
    /// The shapes of the bodies that are not dynamic, the partners a search may find: a stage has a few dozen, and
    /// looking through them box by box costs less than walking the tree (which holds the dynamic ones too) with the
    /// box of a hierarchy of many shapes. False, with none gathered, past <see cref="ListedPartners"/>: then the tree
    /// finds them.
    /// </summary>
    bool GatherPartners()
    {
        _partnerCount = 0;
        for (int i = 0; i < _sims.Count; i++)
        {
            var s = _sims[i];
            if (s.Parked || s.Removed || s.Rigid.MotionType == MotionType.Dynamic) continue;
            var shapes = s.Shapes;
            int needed = _partnerCount + shapes.Count;
            if (needed > ListedPartners)
            {
                _partnerCount = 0;
                return false;
            }
            if (_partners.Length < needed) Array.Resize(ref _partners, Math.Min(ListedPartners, Math.Max(needed, _partners.Length * 2)));
            for (int k = 0; k < shapes.Count; k++) _partners[_partnerCount++] = shapes[k];
        }
        return true;
    }

    /// <summary>
    /// The partners of one hierarchy's searching shapes, among those whose boxes meet the box around them all: from
    /// the gathered partners when <paramref name="listed"/>, else from the tree.
    /// </summary>
    void Search(DynamicTree tree, in SearchGroup group, bool listed)
    {
        if (listed)
        {
            for (int k = 0; k < _partnerCount; k++)
            {
                var other = _partners[k];
                var box = other.WorldBoundingBox;
                if (!JBoundingBox.Disjoint(group.Box, box)) Consider(in group, other, in box);
            }
            return;
        }
        Query(tree, in group.Box);
        for (int k = 0; k < _candidates.Count; k++)
            if (_candidates[k] is ColliderShape { Live: true } other) Consider(in group, other, other.WorldBoundingBox);
    }

    /// <summary>
    /// Tests one partner against the group's searching shapes whose boxes meet its box. Shapes of the same hierarchy
    /// are no partners: the bones of a standing character move as one and meet at every joint. A puppet's limbs are
    /// the exception, as the puppet decides which of them collide (see <see cref="IgnorePair"/>).
    /// </summary>
    void Consider(in SearchGroup group, ColliderShape other, in JBoundingBox otherBox)
    {
        var host = other.Host;
        bool own = host.Root == group.Root;
        int puppet = host.Component?.Group ?? 0;
        if (own && puppet == 0) return;
        var otherMotion = host.Rigid.MotionType;
        if (otherMotion == MotionType.Dynamic) return;
        bool otherSearches = host.SearchStep == StepCount;
        for (int j = group.Start, end = group.Start + group.Count; j < end; j++)
        {
            var shape = _searching[j];
            if (own && (shape.Host == host || shape.Host.Component?.Group != puppet)) continue;
            // A static trigger looks for kinematic partners only.
            if (otherMotion == MotionType.Static && shape.Host.Rigid.MotionType != MotionType.Kinematic) continue;
            if (JBoundingBox.Disjoint(shape.WorldBoundingBox, otherBox)) continue;
            bool trigger = shape.IsTrigger || other.IsTrigger;
            var keys = trigger ? _triggerNowKeys : _overlapNowKeys;
            if (keys.Contains(PairKey(shape.Seq, other.Seq)) || !PairAllowed(shape, other) || !Heard(shape, other)) continue;
            // Two searching shapes are each tested from both sides, the earlier body's first, as each one's own
            // search would: the exact test is not symmetric to the last bit.
            bool overlap = !otherSearches ? Overlaps(shape, other)
                : host.SearchOrder < shape.Host.SearchOrder ? Overlaps(other, shape) || Overlaps(shape, other)
                : Overlaps(shape, other) || Overlaps(other, shape);
            if (overlap) AddPair(trigger ? _triggerNow : _overlapNow, keys, shape, other);
        }
    }

    /// <summary>
    /// The proxies whose tree boxes meet <paramref name="box"/>, into <see cref="_candidates"/>. The tree's own query
    /// copies every node it visits; a hierarchy's box takes in all of its own shapes, so this walk reads them in place.
    /// </summary>
    void Query(DynamicTree tree, in JBoundingBox box)
    {
        _candidates.Clear();
        var nodes = tree.Nodes;
        int root = tree.Root;
        if ((uint)root >= (uint)nodes.Length) return;
        var query = new TreeBox(in box);
        int top = 0;
        _queryStack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[_queryStack[--top]];
            if (TreeBox.Disjoint(in node.ExpandedBox, in query)) continue;
            if (node.IsLeaf)
            {
                if (node.Proxy is { } proxy) _candidates.Add(proxy);
                continue;
            }
            if (top + 2 > _queryStack.Length) Array.Resize(ref _queryStack, _queryStack.Length * 2);
            _queryStack[top++] = node.Left;
            _queryStack[top++] = node.Right;
        }
    }

    /// <summary>
    /// Whether a component of either node acts on a touch of the two: one nobody hears is not tested (a moving wall
    /// sliding on its floor, when only the player's touches count). The state of such a pair is not kept, so a
    /// listener that arrives while it lasts hears it begin.
    /// </summary>
    static bool Heard(ColliderShape a, ColliderShape b)
    {
        var na = a.Collider.Node;
        var nb = b.Collider.Node;
        return ((HeardBy(a, na) >> nb.Layer) & 1) != 0 || ((HeardBy(b, nb) >> na.Layer) & 1) != 0;
    }

    static uint HeardBy(ColliderShape s, SceneNode node)
    {
        long version = node.World.ComponentsVersion;
        if (s.HeardVersion == version) return s.Heard;
        uint heard = 0;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].IsDestroyed) heard |= comps[i].HeardLayers;
        s.Heard = heard;
        s.HeardVersion = version;
        return heard;
    }

    static bool Overlaps(ColliderShape a, ColliderShape b)
    {
        var ra = a.Host.Rigid;
        var rb = b.Host.Rigid;
        return NarrowPhase.Overlap(a, b, ra.Orientation, rb.Orientation, ra.Position, rb.Position);
    }

    /// <summary>Finds each body's outermost body above it again, after the hierarchy or the set of bodies changed.</summary>
    void ResolveRoots(Runtime.World world)
    {
        _rootsWorldVersion = world.HierarchyVersion;
        _rootsBodyVersion = _hierarchyVersion;
        foreach (var s in _sims)
        {
            s.Root = s;
            if (s.IsStaticHolder) continue;
            for (var n = s.Node.Parent; n is not null; n = n.Parent)
            {
                var comps = n.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not PhysicsBody { Sim: { Removed: false } above }) continue;
                    s.Root = above;
                    break;
                }
            }
        }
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
