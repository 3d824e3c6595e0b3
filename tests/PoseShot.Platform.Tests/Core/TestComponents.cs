using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Tests.Core;

/// <summary>Records the engine's calls, in order, into a shared journal.</summary>
public sealed class Recorder : Component
{
    public static readonly List<string> Journal = new();
    public string label = "";
    public int updates;

    protected internal override void Awake() => Journal.Add($"awake {label}");
    protected internal override void Start() => Journal.Add($"start {label}");
    protected internal override void Update() { updates++; Journal.Add($"update {label}"); }
    protected internal override void OnDestroy() => Journal.Add($"destroy {label}");
}

/// <summary>Updated only through the per-frame call its base class declares.</summary>
public class RecorderBase : Component
{
    public string label = "";
    protected internal override void Update() => Recorder.Journal.Add($"update {label}");
    protected internal override void PausedUpdate() => Recorder.Journal.Add($"paused {label}");
}

public sealed class DerivedRecorder : RecorderBase;

/// <summary>A method named like the per-frame call that does not override it: never called by the world.</summary>
public sealed class HidingRecorder : Component
{
    public new void Update() => Recorder.Journal.Add("hidden update");
}

/// <summary>A single instance that survives scene loads; a later copy destroys its own node.</summary>
public sealed class KeptSingleton : Component
{
    public static KeptSingleton? _instance;
    public string label = "";

    protected internal override void Awake()
    {
        if (_instance.Alive())
        {
            Destroy(Node);
            return;
        }
        _instance = this;
        DontDestroyOnLoad(Node);
    }
}

/// <summary>Holds references of every kind the scene files can set, for the loader tests.</summary>
public sealed class FieldHolder : Component
{
    public int count;
    public float speed;
    public string title = "";
    public bool flag;
    public Vec3 offset;
    public ColorRGBA tint;
    public FramePhase phase;
    public SceneNode? other;
    public Recorder? recorder;
    public List<SceneNode> nodes = new();
    [Serialized] float _hidden = 1f;
#pragma warning disable CS0414 // set only through the scene file
    float _notSerialised = 2f;
#pragma warning restore CS0414
    public float Hidden => _hidden;
}

/// <summary>Fields with the reader's checks: required references and lists, numbers with a range.</summary>
public sealed class CheckedHolder : Component
{
    [Required] public SceneNode? target;
    [Required] public List<SceneNode> entries = new();
    [Range(0, 10)] public float size = 1f;
    [Range(-5, 5)] public Vec3 offset;
    public float free;
    public void Act() { }
    public int Answer() => 42;
}
