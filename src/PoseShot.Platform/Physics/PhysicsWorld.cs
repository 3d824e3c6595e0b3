using System.Diagnostics;
using Jitter2;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace PoseShot.Platform.Physics;

/// <summary>
/// The physics of one world, stepped in fixed 1/60 s steps in the physics phase, single-threaded and in the
/// engine's deterministic solve mode (two substeps). Each step: bodies, colliders and their activity are brought
/// up to date; kinematic bodies are driven toward their nodes; the engine steps; dynamic bodies write their poses
/// back; then collision-begun and trigger-entered notifications go to the enabled components of both colliders'
/// nodes, sorted by collider creation order so every run delivers them alike. A pair reports once when it starts
/// touching and again only after it has separated. Kinematic colliders also report touching static and other
/// kinematic ones (without any response), except those of one body hierarchy (bodies below one body, as the bones
/// of a character): they move as one and meet at every joint. A puppet's limbs keep the puppet's own rule of which
/// of them collide. Everything here runs on the main thread.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    public const float FixedStep = 1f / 60f;
    // Two solver substeps a step: the ragdoll endings cost about a third of what four did, and every stage plays
    // out alike (same verdicts, same frames to the judgement, no puppet limb in the floor).
    const int Substeps = 2;

    FixedStepAccumulator _accumulator = new(FixedStep);
    JWorld? _sim;
    bool _disposed;

    readonly List<PhysicsBody> _bodies = new();
    readonly List<Collider> _colliders = new();
    // Every engine body in creation order: bodies and static holders.
    readonly List<SimBody> _sims = new();
    // Bodies that write their pose back, parents before children.
    readonly List<SimBody> _writeBack = new();
    int _nextSeq;
    int _hierarchyVersion;
    bool _writeBackDirty;

    internal PhysicsWorld()
    {
        _onBeginCollide = OnBeginCollide;
        _rayPre = RayPre;
    }

    // Delegates made once, so stepping and queries allocate nothing.
    readonly Action<Arbiter> _onBeginCollide;

    // Engine bodies of removed bodies and of removed holders, each kind handed to the next of its kind in the order
    // they were freed: the engine keeps per-body lists of contacts and connections that grow as a body first meets
    // others, so a reloaded scene, whose bodies come in the order the last one's went, finds them grown to fit and
    // its steps allocate nothing.
    readonly Queue<RigidBody> _spareBodies = new(), _spareHolders = new();
    readonly List<Jitter2.Dynamics.Constraints.Constraint> _constraintScratch = new();

    /// <summary>Gravity for every body whose <see cref="PhysicsBody.UseGravity"/> is on.</summary>
    public Vec3 gravity = new(0, -9.81f, 0);

    /// <summary>Whether ray casts hit trigger colliders.</summary>
    public bool queriesHitTriggers = true;

    /// <summary>Fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Wall time spent inside the engine's own step so far, in <see cref="Stopwatch"/> ticks, so a profile can
    /// tell the engine's share of the physics from ours.</summary>
    public long EngineTicks { get; private set; }

    /// <summary>Wall time spent after the engine's step finding the overlaps it does not report (moving kinematic
    /// shapes against static and kinematic ones, static triggers) and comparing them with the last step's, in
    /// <see cref="Stopwatch"/> ticks.</summary>
    public long OverlapTicks { get; private set; }

    /// <summary>Managed bytes allocated on this thread inside the engine's own step so far (its contact
    /// bookkeeping, with our filter and contact callbacks that it calls), so a profile can tell them from ours.</summary>
    public long EngineAllocatedBytes { get; private set; }

    JWorld Sim => _sim ??= CreateSimulation();

    /// <summary>
    /// Creates the engine's simulation now rather than for the first body (its pools are large and cold): a host
    /// calls it while nothing else runs, so a stage's first frame does not pay for it.
    /// </summary>
    public void Prepare() => _ = Sim;

    JWorld CreateSimulation()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var w = new JWorld
        {
            SubstepCount = Substeps,
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = true,
        };
        w.Gravity = gravity;
        InstallFilters(w);
        return w;
    }

    /// <summary>Runs as many fixed steps as the frame's time calls for (the remainder carries to the next frame).</summary>
    internal void Step(float frameSeconds)
    {
        int n = _accumulator.Advance(frameSeconds);
        for (int i = 0; i < n; i++) StepOnce(n - i);
    }

    /// <summary>One fixed step; <paramref name="stepsLeft"/> counts this one and the rest of this frame's.</summary>
    void StepOnce(int stepsLeft)
    {
        if (_disposed || (_bodies.Count == 0 && _colliders.Count == 0)) return;
        var sim = Sim;
        SyncStructure();
        sim.Gravity = gravity;
        DriveBodies(stepsLeft);
        BeginStepContacts();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long started = Stopwatch.GetTimestamp();
        sim.Step(FixedStep, multiThread: false);
        EngineTicks += Stopwatch.GetTimestamp() - started;
        EngineAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        StepCount++;
        WriteBackPoses();
        started = Stopwatch.GetTimestamp();
        TrackOverlaps();
        OverlapTicks += Stopwatch.GetTimestamp() - started;
        DeliverContacts();
    }

    // ---- registration --------------------------------------------------------------------------------------

    internal void Register(PhysicsBody body)
    {
        if (body.Registered || _disposed || body.IsDestroyed) return;
        body.Registered = true;
        body.Seq = ++_nextSeq;
        _bodies.Add(body);
        var rigid = TakeRigid(_spareBodies);
        rigid.Position = body.Node.Position;
        rigid.Orientation = body.Node.Rotation;
        var simBody = new SimBody(rigid, body.Node, body, body.Seq);
        body.Sim = simBody;
        _sims.Add(simBody);
        _hierarchyVersion++;
        _writeBackDirty = true;
    }

    internal void Register(Collider collider)
    {
        if (collider.Registered || _disposed || collider.IsDestroyed) return;
        collider.Registered = true;
        collider.Seq = ++_nextSeq;
        collider.CachedLayer = collider.Node.Layer;
        _colliders.Add(collider);
    }

    internal void Unregister(PhysicsBody body)
    {
        if (!body.Registered) return;
        body.Registered = false;
        _bodies.Remove(body);
        if (body.Sim is { } s) RemoveSim(s);
        body.Sim = null;
        _hierarchyVersion++;
        _writeBackDirty = true;
    }

    internal void Unregister(Collider collider)
    {
        if (!collider.Registered) return;
        collider.Registered = false;
        _colliders.Remove(collider);
        if (collider.Shape is { } shape)
        {
            // Take it out now, so queries made before the next step no longer meet it.
            shape.Live = false;
            _standingStale = true;
            if (!shape.Host.Removed && !_disposed)
            {
                shape.Host.Rigid.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                shape.Host.Shapes.Remove(shape);
                shape.Host.Dirty = true;
            }
            collider.Shape = null;
        }
        collider.KeptShape = null;
        if (collider.StaticHolder is { } holder) RemoveSim(holder);
        collider.StaticHolder = null;
    }

    void RemoveSim(SimBody s)
    {
        if (s.Removed) return;
        s.Removed = true;
        foreach (var shape in s.Shapes)
        {
            shape.Live = false;
            if (shape.Collider.Shape == shape) shape.Collider.Shape = null;
        }
        _standingStale = true;
        s.Shapes.Clear();
        if (_sim is not null && !_disposed) Recycle(s.Rigid, s.IsStaticHolder ? _spareHolders : _spareBodies);
        _sims.Remove(s);
        _writeBack.Remove(s);
    }

    /// <summary>A static engine body with no shapes: a spare one if there is one, else a new one.</summary>
    RigidBody TakeRigid(Queue<RigidBody> spares)
    {
        if (spares.TryDequeue(out var rigid)) return rigid;
        rigid = Sim.CreateRigidBody();
        rigid.MotionType = MotionType.Static;
        rigid.BeginCollide += _onBeginCollide;
        return rigid;
    }

    /// <summary>Empties an engine body (shapes, joints, motion) and keeps it for the next body or holder.</summary>
    void Recycle(RigidBody rb, Queue<RigidBody> spares)
    {
        for (int i = rb.Shapes.Count - 1; i >= 0; i--) rb.RemoveShape(rb.Shapes[i], MassInertiaUpdateMode.Preserve);
        _constraintScratch.Clear();
        foreach (var c in rb.Constraints) _constraintScratch.Add(c);
        foreach (var c in _constraintScratch)
            if (c.IsValid) _sim!.Remove(c);
        _constraintScratch.Clear();
        rb.MotionType = MotionType.Static;
        rb.AffectedByGravity = true;
        rb.EnableCcd = false;
        rb.Tag = null;
        spares.Enqueue(rb);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _sim?.Dispose();
        _sim = null;
    }
}
