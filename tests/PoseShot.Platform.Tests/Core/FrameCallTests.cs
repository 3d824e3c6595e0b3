using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Tests.Core;

/// <summary>
/// Journals its first-frame call and the calls of one kind it gets (update, paused, animate or solve). On its first
/// call of that kind it switches the components after it in the frame's order: one on, one off, a node hidden and one
/// destroyed, so each is seen in the very frame it changed.
/// </summary>
public sealed class FrameProbe : Component, IAnimatedComponent, ISolvedComponent
{
    public static readonly List<string> Journal = new();
    /// <summary>The kind of call journalled and acted on; none: none is.</summary>
    public static string? Watched { get; set; }

    public string label = "";
    public FrameProbe? enables;
    public FrameProbe? disables;
    public SceneNode? hides;
    public SceneNode? destroys;
    /// <summary>Destroys its own node as it wakes (a second copy of a single instance does).</summary>
    public bool leaves;

    protected internal override void Awake()
    {
        if (leaves) World.Destroy(Node);
    }

    protected internal override void Start() => Journal.Add($"start {label}");

    protected internal override void Update() => Called("update");
    protected internal override void PausedUpdate() => Called("paused");
    void IAnimatedComponent.Animate(float dt) => Called("animate");
    void ISolvedComponent.Solve() => Called("solve");

    void Called(string call)
    {
        if (call != Watched) return;
        Journal.Add($"{call} {label}");
        if (enables is not null) enables.Enabled = true;
        if (disables is not null) disables.Enabled = false;
        hides?.SetActive(false);
        if (destroys is not null) World.Destroy(destroys);
        (enables, disables, hides, destroys) = (null, null, null, null);
    }
}

[Collection("Serial")]
public sealed class FrameCallTests : IDisposable
{
    // In creation order: the probe that acts first, then the ones it switches, then two that are off from the start
    // and one that destroys itself as it wakes.
    const string Scene = """
    { "nodes": [
      { "name": "Live", "components": [ { "type": "FrameProbe", "fields": {
          "label": "live", "enables": "#late", "disables": "#stopped", "hides": "#shut", "destroys": "#doomed" } } ] },
      { "id": "late", "name": "Late", "components": [ { "type": "FrameProbe", "enabled": false, "fields": { "label": "late" } } ] },
      { "id": "stopped", "name": "Stopped", "components": [ { "type": "FrameProbe", "fields": { "label": "stopped" } } ] },
      { "id": "shut", "name": "Shut", "children": [
        { "name": "Inside", "components": [ { "type": "FrameProbe", "fields": { "label": "inside" } } ] } ] },
      { "id": "doomed", "name": "Doomed", "components": [ { "type": "FrameProbe", "fields": { "label": "doomed" } } ] },
      { "name": "Off", "components": [ { "type": "FrameProbe", "enabled": false, "fields": { "label": "off" } } ] },
      { "name": "Hidden", "active": false, "components": [ { "type": "FrameProbe", "fields": { "label": "hidden" } } ] },
      { "name": "Gone", "components": [ { "type": "FrameProbe", "fields": { "label": "gone", "leaves": true } } ] }
    ] }
    """;

    readonly string _file = Path.Combine(Directory.CreateTempSubdirectory("poseshot-calls-").FullName, "Calls.scene.json");
    readonly HeadlessHost _host;

    public FrameCallTests()
    {
        FrameProbe.Journal.Clear();
        FrameProbe.Watched = null;
        File.WriteAllText(_file, Scene);
        var options = new WorldOptions();
        options.Assemblies.Add(typeof(FrameProbe).Assembly);
        _host = new HeadlessHost(options);
    }

    public void Dispose()
    {
        FrameProbe.Watched = null;
        FrameProbe.Journal.Clear();
        _host.Dispose();
        Directory.Delete(Path.GetDirectoryName(_file)!, recursive: true);
    }

    /// <summary>
    /// The frame "live" acts in, then the next one. A component switched on mid-frame is not started yet: the game's
    /// own per-frame calls wait for its first-frame call, animation and IK take it from its creation call on (code
    /// that makes a timeline and plays it sees it move that frame), and a paused world starts nothing.
    /// </summary>
    [Theory]
    [InlineData("update", "update live", "start late|update live|update late")]
    [InlineData("paused", "paused live", "paused live")]
    [InlineData("animate", "animate live|animate late", "start late|animate live|animate late")]
    [InlineData("solve", "solve live|solve late", "start late|solve live|solve late")]
    public void Per_frame_calls_reach_only_enabled_components_of_active_nodes_not_dying_this_frame(string call, string actingFrame, string nextFrame)
    {
        _host.World.Scenes.LoadFile(_file);
        _host.RunFrame();
        Assert.Equal(["start live", "start stopped", "start inside", "start doomed"], FrameProbe.Journal);
        FrameProbe.Journal.Clear();
        FrameProbe.Watched = call;
        _host.World.Paused = call == "paused";

        _host.RunFrame();
        Assert.Equal(actingFrame.Split('|'), FrameProbe.Journal);

        FrameProbe.Journal.Clear();
        _host.RunFrame();
        Assert.Equal(nextFrame.Split('|'), FrameProbe.Journal);

        // Switched back on, the started ones are called again; the destroyed one is gone for good.
        var probes = _host.World.Components.OfType<FrameProbe>().ToDictionary(p => p.label);
        Assert.DoesNotContain("doomed", probes.Keys);
        probes["stopped"].Enabled = true;
        probes["inside"].Node.Parent!.SetActive(true);
        FrameProbe.Journal.Clear();
        _host.RunFrame();
        Assert.Contains($"{call} stopped", FrameProbe.Journal);
        Assert.Contains($"{call} inside", FrameProbe.Journal);
        Assert.DoesNotContain(FrameProbe.Journal, e => e.EndsWith(" off", StringComparison.Ordinal) || e.EndsWith(" hidden", StringComparison.Ordinal) || e.EndsWith(" gone", StringComparison.Ordinal));
    }
}
