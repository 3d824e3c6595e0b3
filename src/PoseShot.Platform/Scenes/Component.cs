using System.Collections;
using PoseShot.Platform.Runtime;

namespace PoseShot.Platform.Scenes;

/// <summary>Where a component is in its life; changes only at the points of the frame the world defines.</summary>
public enum ComponentState { Created, Awake, Started, Destroyed }

/// <summary>
/// Behaviour attached to a node. The world calls <see cref="Awake"/> when the component is created on an active
/// node (or when its node first becomes active), <see cref="Start"/> in the first-frame phase before its first
/// <see cref="Update"/>, <see cref="Update"/> once per frame while the node is active and the component enabled,
/// and <see cref="OnDestroy"/> when its node is destroyed. All on the main thread.
/// </summary>
public abstract class Component
{
    SceneNode? _node;
    bool _enabled = true;

    public SceneNode Node => _node ?? throw new InvalidOperationException("component is not attached");
    public World World => Node.World;
    public ComponentState State { get; internal set; } = ComponentState.Created;
    public bool IsDestroyed => State == ComponentState.Destroyed;
    /// <summary>Position of the component in the world's creation order.</summary>
    public long CreationIndex { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _node?.World.LivenessChanged();
            OnEnabledChanged(value);
        }
    }

    /// <summary>Active in the hierarchy and enabled.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Node.ActiveInHierarchy;

    internal void Attach(SceneNode node) => _node = node;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    /// <summary>Each frame instead of <see cref="Update"/> while the world is paused (a pause menu's own keys).</summary>
    protected internal virtual void PausedUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected virtual void OnEnabledChanged(bool enabled) { }

    /// <summary>
    /// Called by the scene reader once a file has set this component's fields, before anything wakes: the first
    /// field whose value cannot work and why, or none. The reader reports it with the file and the place.
    /// </summary>
    protected internal virtual (string Field, string Fault)? CheckFields() => null;

    /// <summary>A physics collision began between a collider of this node and one of <paramref name="other"/>.</summary>
    protected internal virtual void OnCollisionBegin(SceneNode other) { }

    /// <summary>A trigger collider of this node or of <paramref name="other"/> was entered.</summary>
    protected internal virtual void OnTriggerEntered(SceneNode other) { }

    /// <summary>
    /// The layers (bit n: layer n) of the nodes whose collisions and trigger entries with this node this component
    /// acts on; fixed for the component's life. A touch between two non-dynamic bodies that no component of either
    /// node hears is not looked for. By default every layer for a type that handles contacts, none for one that does not.
    /// </summary>
    protected internal virtual uint HeardLayers => FrameCalls.HandlesContacts(GetType()) ? uint.MaxValue : 0u;

    /// <summary>
    /// Starts a routine on this component: it runs at once up to its first yield, then resumes once per frame in
    /// the routine phase until it ends, or until this component is destroyed. Yield null to wait a frame.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    // Shorthands used throughout the game code.
    public Time Time => World.Time;
    public Input Input => World.Input;
    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public void Destroy(SceneNode node) => World.Destroy(node);
    public void DontDestroyOnLoad(SceneNode node) => World.Scenes.DontDestroyOnLoad(node);
}
