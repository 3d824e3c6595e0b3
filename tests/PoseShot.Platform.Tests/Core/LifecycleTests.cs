/*
 * Steps a headless host frame by frame and checks when components wake, start, update and go, and
 * how scene loads, routines and pausing fit into a frame. Recorder components write lines into a
 * static journal, and most tests compare that journal exactly after a load or a counted number of
 * frames. Because the journal and KeptSingleton._instance are static, the constructor resets both
 * before it builds the host. Scenes called by name come from the Fixtures folder; other tests
 * build their nodes in code.
 */
using System.Collections;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Tests.Core;

/// <summary>
/// xUnit runs the classes of one collection one after another, so none of them writes to the static
/// journal while a test here reads it.
/// </summary>
[Collection("Serial")]
public sealed class LifecycleTests : IDisposable
{
    readonly HeadlessHost _host;

    public LifecycleTests()
    {
        Recorder.Journal.Clear();
        // A reference left from an earlier test's world must not pass for this world's instance.
        KeptSingleton._instance = null;
        var options = new WorldOptions();
        options.Assemblies.Add(typeof(LifecycleTests).Assembly);
        // Resolved beside the test binaries, so the runner's working directory does not matter.
        options.AssetRoots.Add(Path.Combine(AppContext.BaseDirectory, "Fixtures"));
        _host = new HeadlessHost(options);
    }

    public void Dispose() => _host.Dispose();

    World World => _host.World;

    [Fact]
    public void Creation_first_frame_and_per_frame_calls_across_an_additive_load_that_finishes_later()
    {
        // LoadNow wakes the components before it returns; their start lines appear only once a
        // frame runs.
        World.Scenes.LoadNow("LifeMain");
        Assert.Equal(["awake main-1", "awake main-2"], Recorder.Journal);

        // With a delay of 2 the load is still pending after frames one and two and is done in
        // frame three.
        World.Scenes.AdditiveLoadDelayFrames = 2;
        var op = World.Scenes.LoadSceneAsync("LifeExtra", LoadSceneMode.Additive);
        _host.RunFrame();
        Assert.Equal(["awake main-1", "awake main-2", "start main-1", "start main-2", "update main-1", "update main-2"], Recorder.Journal);
        Assert.False(op.IsDone);

        Recorder.Journal.Clear();
        _host.RunFrame();
        Assert.False(op.IsDone);
        // Drops the second frame's lines, so the last comparison holds the third frame alone.
        Recorder.Journal.Clear();
        _host.RunFrame();
        Assert.True(op.IsDone);
        // The new scene's objects are created in the scene-change phase, started before the per-frame calls.
        Assert.Equal(["awake extra", "start extra", "update main-1", "update main-2", "update extra"], Recorder.Journal);
        Assert.Equal(2, World.Scenes.LoadedScenes.Count);
    }

    [Fact]
    public void A_reloaded_scene_s_copy_of_a_kept_single_instance_destroys_itself()
    {
        World.Scenes.LoadNow("LifeMain");
        var first = KeptSingleton._instance;
        Assert.NotNull(first);
        World.Scenes.ReloadActiveScene();
        _host.RunFrames(2);
        Assert.Same(first, KeptSingleton._instance);
        Assert.True(first!.Node.Alive());
        // The first instance is alive, yet zero is expected: it is not listed under this name
        // among the loaded scenes' roots, so a hit would be the copy.
        var kept = World.Scenes.LoadedScenes.SelectMany(s => s.Roots).Count(n => n.Name == "Kept");
        Assert.Equal(0, kept); // the copy went with the end of its first frame
        Assert.Contains("destroy main-1", Recorder.Journal);
        Assert.Equal("LifeMain", World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Frame_phases_run_in_the_documented_order()
    {
        var phases = new List<FramePhase>();
        World.PhaseObserver = phases.Add;
        _host.RunFrame();
        string[] documented = ["Input", "SceneChanges", "FirstFrame", "Physics", "Update", "CanvasClicks", "Routines", "Animation", "IK", "EndOfFrame"];
        // The whole list is compared, so a missing, repeated or extra phase fails as well as a
        // swapped one.
        Assert.Equal(documented, phases.Select(p => p.ToString()));
    }

    [Fact]
    public void Routines_run_at_once_then_resume_once_per_frame_and_end_with_their_component()
    {
        var node = World.CreateNode("r");
        var rec = node.AddComponent<Recorder>();
        int steps = 0;
        // The loop has no end of its own, so only the loss of its component can stop the count.
        IEnumerator Count() { while (true) { steps++; yield return null; } }
        rec.StartRoutine(Count());
        Assert.Equal(1, steps);
        _host.RunFrames(3);
        Assert.Equal(4, steps);
        World.Destroy(node);
        _host.RunFrames(3);
        Assert.Equal(5, steps); // the frame of the destroy still resumed it
    }

    [Fact]
    public void An_unknown_scene_name_is_an_error_naming_the_scenes_that_exist()
    {
        var sink = new MemoryLogSink();
        World.Log.Add(sink);
        try
        {
            var op = World.Scenes.LoadSceneAsync("Nowhere", LoadSceneMode.Additive);
            Assert.NotNull(op.Error);
            Assert.Contains("Nowhere", op.Error);
            Assert.Contains("LifeMain", op.Error);
            Assert.True(sink.Contains("no scene named 'Nowhere'"));
        }
        finally { World.Log.Remove(sink); }
    }

    [Fact]
    public void Components_on_inactive_nodes_wake_when_the_node_is_shown()
    {
        var parent = World.CreateNode("p");
        parent.SetActive(false);
        var child = World.CreateNode("c", parent);
        var rec = child.AddComponent<Recorder>();
        // Set after AddComponent, yet the wake line carries it, because waking waits until the
        // parent is shown.
        rec.label = "late";
        _host.RunFrame();
        Assert.Empty(Recorder.Journal);
        parent.SetActive(true);
        Assert.Equal(["awake late"], Recorder.Journal);
        _host.RunFrame();
        Assert.Equal(["awake late", "start late", "update late"], Recorder.Journal);
    }

    [Fact]
    public void Per_frame_calls_reach_components_that_have_them_through_a_base_class_in_creation_order()
    {
        var node = World.CreateNode("n");
        node.AddComponent<DerivedRecorder>().label = "derived";
        node.AddComponent<HidingRecorder>();
        node.AddComponent<Recorder>().label = "own";
        // Drops what adding the components wrote, so only the frame's own lines remain.
        Recorder.Journal.Clear();
        _host.RunFrame();
        Assert.Equal(["start own", "update derived", "update own"], Recorder.Journal);

        Recorder.Journal.Clear();
        World.Paused = true;
        _host.RunFrame();
        Assert.Equal(["paused derived"], Recorder.Journal);
    }
}
