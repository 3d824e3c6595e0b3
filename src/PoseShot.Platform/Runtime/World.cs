using PoseShot.Platform.Audio;
using PoseShot.Platform.IO;
using PoseShot.Platform.Physics;
using PoseShot.Platform.Rendering;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.Tweening;
using PoseShot.Platform.UI;

namespace PoseShot.Platform.Runtime;

/// <summary>
/// The engine root: scene graph, components and their calls, the frame loop and every platform service.
/// One thread; <see cref="Step"/> runs one frame.
/// </summary>
public sealed partial class World : IDisposable
{
    readonly List<Component> _components = new();
    // The components whose types have a per-frame call, in creation order: the rest are never visited per frame.
    readonly List<Component> _updated = new();
    readonly List<Component> _pausedUpdated = new();
    readonly List<Component> _toStart = new();
    readonly List<IAnimatedComponent> _animated = new();
    readonly List<ISolvedComponent> _solvers = new();
    readonly List<Camera> _cameras = new();
    readonly List<SceneNode> _destroyQueue = new();
    readonly List<SceneNode> _scratchNodes = new();
    long _creationCounter;
    bool _destroyedSinceCleanup;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Current = this;
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        DataFolder = options.DataFolder;
        ConfigFolder = options.ConfigFolder ?? options.DataFolder;
        // The log first: the settings report a value they cannot use through it.
        Log = options.Log;
        Settings = options.PreparedSettings ?? new Settings(null,
            options.SettingsFile ?? (ConfigFolder is null ? null : System.IO.Path.Combine(ConfigFolder, Settings.FileName)), options.CommandLineSettings);
        foreach (var (key, value) in options.Settings) Settings.Set(key, value);
        Settings.Logger = Log;
        Assets = new AssetStore(options.AssetRoots);
        Types = new ComponentTypes(options.Assemblies);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld();
        Tweens = new TweenEngine();
        Canvas = new CanvasSystem(this);
        Audio = new AudioSystem(this);
    }

    /// <summary>The world the host is running; static game services reach the engine through it.</summary>
    public static World? Current { get; private set; }

    public Time Time { get; } = new();
    public Input Input { get; } = new();
    public Screen Screen { get; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; } = new();
    public PhysicsWorld Physics { get; }
    public TweenEngine Tweens { get; }
    public CanvasSystem Canvas { get; }
    public AudioSystem Audio { get; }
    public AssetStore Assets { get; }
    public ComponentTypes Types { get; }
    public string? DataFolder { get; }
    /// <summary>The folder of the player's settings file (the data folder unless the host gives another).</summary>
    public string? ConfigFolder { get; }

    /// <summary>Moves on each time a node changes parent, so what is derived from the hierarchy can tell it is stale.</summary>
    internal int HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    /// <summary>Moves on with anything that can make a component start or stop taking part: a node's activity, a
    /// component enabled, added or destroyed. Work skipped for what was not taking part stays valid while it stands.</summary>
    internal int LivenessVersion { get; private set; }

    internal void LivenessChanged() => LivenessVersion++;

    /// <summary>Every live component in creation order.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Called at the start of each phase; tests record the frame order with it.</summary>
    public Action<FramePhase>? PhaseObserver { get; set; }

    /// <summary>
    /// Called before each component's first-frame and per-frame calls (start, update, animation, IK): a profiler attributes what happens
    /// between two calls to the component named by the first.
    /// </summary>
    public Action<Component>? ComponentObserver { get; set; }

    /// <summary>The active, enabled camera on a node tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.IsActiveAndEnabled && c.Node.Tag == "MainCamera") return c;
            return null;
        }
    }

    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>
    /// One frame. The order of the phases is fixed here and nowhere else; each waits of the game
    /// ("on a later frame", "the second frame after") is measured against it.
    /// </summary>
    public void Step(float dt, in InputFrame input)
    {
        Current = this;
        Time.DeltaTime = Paused ? 0f : dt;

        Phase(FramePhase.Input);
        Input.Set(input);

        if (Paused)
        {
            StepPaused();
            return;
        }

        Phase(FramePhase.SceneChanges);
        Scenes.ApplyPending();

        Phase(FramePhase.FirstFrame);
        RunStarts();

        Phase(FramePhase.Physics);
        Physics.Step(dt);

        Phase(FramePhase.Update);
        RunUpdates();

        Phase(FramePhase.CanvasClicks);
        Canvas.ProcessClicks();

        Phase(FramePhase.Routines);
        Routines.ResumeAll();

        Phase(FramePhase.Animation);
        Tweens.Advance(dt);
        RunAnimated(dt);

        Phase(FramePhase.IK);
        RunSolvers();

        Phase(FramePhase.EndOfFrame);
        ProcessDestroyQueue();
        Time.TimeSinceStart += dt;
        Time.FrameCount++;
    }

    /// <summary>
    /// A frame of a paused world: the clock stands still and nothing of the game moves (no scene changes, physics,
    /// per-frame calls, routines, tweens, timelines or IK); components get their paused call and buttons their
    /// clicks, so a pause menu can work.
    /// </summary>
    void StepPaused()
    {
        Phase(FramePhase.Update);
        RunPausedUpdates();

        Phase(FramePhase.CanvasClicks);
        Canvas.ProcessClicks();

        Phase(FramePhase.EndOfFrame);
        ProcessDestroyQueue();
        Time.FrameCount++;
    }

    /// <summary>
    /// Frozen: frames keep coming (input, drawing, buttons) but the game's time does not pass. Set by the game
    /// (a pause menu); a change takes effect with the next frame.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>A component of the running scenes uses Escape itself (a pause menu), so the host leaves it to the game.</summary>
    public bool HandlesEscape { get; set; }

    /// <summary>The game asked to end the run (a quit button); the host stops after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    void Phase(FramePhase p) => PhaseObserver?.Invoke(p);

    void RunPausedUpdates()
    {
        int n = _pausedUpdated.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _pausedUpdated[i];
            if (c.State == ComponentState.Started && c.Enabled && !c.Node.DestroyPending && c.Node.ActiveInHierarchy)
                c.PausedUpdate();
        }
    }

    void RunStarts()
    {
        int n = _toStart.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var c = _toStart[i];
            if (c.State != ComponentState.Awake || c.Node.DestroyPending || !c.IsActiveAndEnabled) continue;
            c.State = ComponentState.Started;
            ComponentObserver?.Invoke(c);
            c.Start();
        }
        _toStart.RemoveAll(static c => c.State != ComponentState.Awake);
    }

    void RunUpdates()
    {
        var observe = ComponentObserver;
        int n = _updated.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _updated[i];
            if (c.State == ComponentState.Started && c.Enabled && !c.Node.DestroyPending && c.Node.ActiveInHierarchy)
            {
                observe?.Invoke(c);
                c.Update();
            }
        }
    }

    // Animation and IK take a component from its creation call on, not from its first frame: code that makes a
    // timeline and plays it sees it move that same frame. Like every per-frame call, none reaches a node dying this frame.
    void RunAnimated(float dt)
    {
        var observe = ComponentObserver;
        int n = _animated.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _animated[i];
            var c = (Component)a;
            if (c.State >= ComponentState.Awake && c.IsActiveAndEnabled && !c.Node.DestroyPending)
            {
                observe?.Invoke(c);
                a.Animate(dt);
            }
        }
    }

    void RunSolvers()
    {
        var observe = ComponentObserver;
        int n = _solvers.Count;
        for (int i = 0; i < n; i++)
        {
            var s = _solvers[i];
            var c = (Component)s;
            if (c.State >= ComponentState.Awake && c.IsActiveAndEnabled && !c.Node.DestroyPending)
            {
                observe?.Invoke(c);
                s.Solve();
            }
        }
    }

    // ---- nodes and components --------------------------------------------------------------------------

    /// <summary>Creates a node under <paramref name="parent"/>, or as a root of <paramref name="scene"/> (default: the active scene).</summary>
    public SceneNode CreateNode(string name, SceneNode? parent = null, Scene? scene = null)
    {
        var node = new SceneNode(this, name);
        if (parent is not null)
        {
            node.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            var s = scene ?? Scenes.ActiveScene ?? Scenes.GetOrCreateScratchScene();
            node.Scene = s;
            s.AddRoot(node);
        }
        return node;
    }

    /// <summary>Changes each time a component is added anywhere in this world.</summary>
    internal long ComponentsVersion => _creationCounter;

    internal void RegisterComponent(Component c, bool awake)
    {
        c.CreationIndex = ++_creationCounter;
        _components.Add(c);
        var calls = FrameCalls.Of(c.GetType());
        if (calls.Update) _updated.Add(c);
        if (calls.PausedUpdate) _pausedUpdated.Add(c);
        if (c is IAnimatedComponent a) _animated.Add(a);
        if (c is ISolvedComponent s) _solvers.Add(s);
        if (c is Camera cam) _cameras.Add(cam);
        if (awake && c.Node.ActiveInHierarchy) AwakeComponent(c);
    }

    internal void AwakeComponent(Component c)
    {
        if (c.State != ComponentState.Created) return;
        c.State = ComponentState.Awake;
        c.Awake();
        if (c.State == ComponentState.Awake) _toStart.Add(c);
    }

    internal void OnNodeActivated(SceneNode node)
    {
        if (!node.ActiveInHierarchy) return;
        // Index loops: an Awake may add components or children while we walk.
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++) AwakeComponent(comps[i]);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) OnNodeActivated(children[i]);
    }

    /// <summary>Destroys the node and its subtree at the end of this frame.</summary>
    public void Destroy(SceneNode? node)
    {
        if (node is null || !node.IsAlive || node.DestroyPending) return;
        _scratchNodes.Clear();
        node.CollectSubtree(_scratchNodes);
        foreach (var n in _scratchNodes) n.DestroyPending = true;
        _destroyQueue.Add(node);
    }

    void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0 && !_destroyedSinceCleanup) return;
        var queue = _destroyQueue.ToArray();
        _destroyQueue.Clear();
        foreach (var n in queue) DestroyNow(n);
        CleanupDestroyed();
    }

    /// <summary>Destroys at once (scene replacement and unload); lists are cleaned at the end of the frame.</summary>
    internal void DestroyNow(SceneNode node)
    {
        if (!node.IsAlive) return;
        var all = new List<SceneNode>();
        node.CollectSubtree(all);
        foreach (var n in all)
        {
            foreach (var c in n.Components)
            {
                if (c.IsDestroyed) continue;
                bool wasAwake = c.State >= ComponentState.Awake;
                c.State = ComponentState.Destroyed;
                LivenessChanged();
                Routines.StopAll(c);
                if (wasAwake) c.OnDestroy();
            }
        }
        for (int i = all.Count - 1; i >= 0; i--) all[i].MarkDead();
        _destroyedSinceCleanup = true;
    }

    internal void CleanupDestroyed()
    {
        _components.RemoveAll(static c => c.IsDestroyed);
        _updated.RemoveAll(static c => c.IsDestroyed);
        _pausedUpdated.RemoveAll(static c => c.IsDestroyed);
        _toStart.RemoveAll(static c => c.IsDestroyed);
        _animated.RemoveAll(static a => ((Component)a).IsDestroyed);
        _solvers.RemoveAll(static s => ((Component)s).IsDestroyed);
        _cameras.RemoveAll(static c => c.IsDestroyed);
        _destroyedSinceCleanup = false;
    }

    public void Dispose()
    {
        // Saves and events handed to the file writer reach the disk before the run ends.
        FileWriter.Flush();
        Physics.Dispose();
        // SDK state that holds files open (the analytics stream) closes with the run.
        lock (_sdkState)
        {
            foreach (var state in _sdkState.Values)
                if (state is IDisposable d) d.Dispose();
            _sdkState.Clear();
        }
        if (Current == this) Current = null;
    }
}
