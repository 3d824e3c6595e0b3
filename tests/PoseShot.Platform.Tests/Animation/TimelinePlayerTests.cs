/*
 * Checks timelines from JSON text to moving nodes: parsing and its faults, binding of names to
 * nodes and methods, playback, signals, activation and interpolation. Playback tests load the
 * TimelineRig scene or build a small node tree, call Play on a TimelinePlayer, then step the
 * headless host and read the nodes and SignalCounter fields. Play does work of its own before any
 * frame runs: it binds names, applies the pose at time 0 and fires signals placed there. Fault
 * tests expect a SceneFileException carrying the file, the JSON path and the reason.
 */
using PoseShot.Platform.Animation;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Tests.Animation;

public sealed class TimelinePlayerTests : IDisposable
{
    /// <summary>
    /// Steps 1/60 s per frame by default, so frame counts in these tests divide by 60 to give
    /// seconds. Each test and data row gets its own host, because xUnit creates the class anew for
    /// it.
    /// </summary>
    readonly HeadlessHost _host;

    public TimelinePlayerTests()
    {
        var options = new WorldOptions();
        // This assembly holds SignalCounter and AutoPlayOff, the components that the fixtures and
        // inline timelines rely on.
        options.Assemblies.Add(typeof(TimelinePlayerTests).Assembly);
        options.AssetRoots.Add(Path.Combine(AppContext.BaseDirectory, "Fixtures"));
        _host = new HeadlessHost(options);
    }

    public void Dispose() => _host.Dispose();

    World World => _host.World;

    /// <summary>
    /// Searches the root nodes of the loaded scenes only. Single throws if the name is missing or
    /// occurs twice, so a changed fixture fails here and not in a later assertion.
    /// </summary>
    SceneNode Root(string name) => World.Scenes.LoadedScenes.SelectMany(s => s.Roots).Single(n => n.Name == name);

    /// <summary>
    /// 119 frames make about 1.983 s, still playing; frame 120 reaches the end. The time is
    /// compared without tolerance, so rounding gathered over 120 steps of 1/60 must not show in the
    /// final value.
    /// </summary>
    [Fact]
    public void A_two_second_timeline_at_60_fps_ends_at_exactly_2_and_holds_its_last_pose()
    {
        World.Scenes.LoadNow("TimelineRig");
        var rig = Root("Manual");
        var player = rig.GetComponent<TimelinePlayer>()!;
        var arm = rig.Find("Arm")!;
        Assert.Equal(2.0, player.duration);

        player.Play();
        Assert.Equal(PlayState.Playing, player.state);
        Assert.Equal(0.0, player.time);
        _host.RunFrames(119);
        Assert.True(player.IsPlaying);
        Assert.True(player.time < 2.0);

        _host.RunFrame();
        Assert.Equal(2.0, player.time);
        Assert.Equal(PlayState.Stopped, player.state);
        AssertNear(new Vec3(2, 0, 0), arm.LocalPosition);

        arm.LocalPosition = new Vec3(9, 9, 9); // a held pose is not rewritten once stopped
        _host.RunFrames(30);
        Assert.Equal(2.0, player.time);
        Assert.Equal(new Vec3(9, 9, 9), arm.LocalPosition);
    }

    /// <summary>
    /// No frame is run here: start, end, pose and the signal at 0 must all be handled inside the
    /// Play call. The signal must fire once, although time 0 is both the start and the end.
    /// </summary>
    [Fact]
    public void A_zero_second_timeline_is_at_its_end_within_play()
    {
        World.Scenes.LoadNow("TimelineRig");
        var rig = Root("Manual");
        var player = rig.GetComponent<TimelinePlayer>()!;
        player.asset = "Instant";
        player.Play();
        Assert.Equal(0.0, player.duration);
        Assert.Equal(player.duration, player.time);
        Assert.False(player.IsPlaying);
        Assert.Equal(new Vec3(1, 2, 3), rig.Find("Arm")!.LocalPosition);
        Assert.Equal(1, rig.GetComponent<SignalCounter>()!.begins);
    }

    [Fact]
    public void Signals_fire_once_per_pass_and_stop_then_replay_restarts_from_zero()
    {
        World.Scenes.LoadNow("TimelineRig");
        var rig = Root("Manual");
        var player = rig.GetComponent<TimelinePlayer>()!;
        var counter = rig.GetComponent<SignalCounter>()!;
        var armCounter = rig.Find("Arm")!.GetComponent<SignalCounter>()!;

        // The first pass is stopped after 102 frames, 1.7 s, which is past the Hit signal but
        // short of the end, so the flag set by the last signal must still be false.
        player.Play();
        Assert.Equal(1, counter.begins); // the signal at 0 fires on play
        _host.RunFrames(72); // 1.2 s
        Assert.Equal(1, counter.hits);
        _host.RunFrames(30);
        Assert.Equal(1, counter.hits);

        player.Stop();
        double stoppedAt = player.time;
        _host.RunFrames(10);
        Assert.Equal(stoppedAt, player.time);
        Assert.False(armCounter.flag);

        player.Play();
        Assert.Equal(0.0, player.time);
        AssertNear(Vec3.Zero, rig.Find("Arm")!.LocalPosition);
        Assert.Equal(2, counter.begins);
        // 130 frames exceed the 120 that a full pass needs, so this pass reaches the signal at the
        // end.
        _host.RunFrames(130);
        Assert.Equal(2, counter.hits);
        Assert.True(armCounter.flag); // the signal at the very end, with its argument, on another node
    }

    /// <summary>
    /// Covers Play being called from within a signal, while the player is still advancing. The old
    /// pass must not carry on afterwards and overwrite the new time.
    /// </summary>
    [Fact]
    public void A_signal_that_replays_its_timeline_starts_a_fresh_pass()
    {
        World.Scenes.LoadNow("TimelineRig");
        var rig = Root("Manual");
        var player = rig.GetComponent<TimelinePlayer>()!;
        var counter = rig.GetComponent<SignalCounter>()!;
        // SignalCounter clears this field before it calls Play, so only the first hit replays and
        // the test cannot loop.
        counter.replayOnHit = player;
        player.Play();
        // 80 frames are about 1.33 s. A time below 0.2 s therefore shows that the pass restarted
        // at the hit, and the second Begin shows that the signal at 0 fired again.
        _host.RunFrames(80);
        Assert.Equal(1, counter.hits);
        Assert.True(player.IsPlaying);
        Assert.True(player.time < 0.2, $"time {player.time}");
        Assert.Equal(2, counter.begins);
    }

    [Fact]
    public void Tracks_animate_only_their_channels_and_activation_follows_the_ranges()
    {
        World.Scenes.LoadNow("TimelineRig");
        var rig = Root("Manual");
        var arm = rig.Find("Arm")!;
        var ball = rig.Find("Ball")!;
        // Set to something other than the default scale before playing, so that a track writing a
        // scale it has no keys for would be noticed at the end.
        arm.LocalScale = new Vec3(3, 3, 3);
        var player = rig.GetComponent<TimelinePlayer>()!;
        player.Play();
        // The ball is already hidden by Play itself, since time 0 lies outside its active range.
        Assert.False(ball.ActiveSelf);
        _host.RunFrames(30); // 0.5 s
        Assert.True(ball.ActiveSelf);
        AssertNear(new Vec3(0.5f, 0, 0), arm.LocalPosition);
        Assert.Equal(45f, Euler.FromQuat(arm.LocalRotation).Y, 2);
        // 61 frames in all, about 1.017 s, by which time the ball's range has ended though the
        // timeline goes on.
        _host.RunFrames(31);
        Assert.False(ball.ActiveSelf);
        Assert.Equal(new Vec3(3, 3, 3), arm.LocalScale);
    }

    /// <summary>
    /// The first frame both starts the player and advances it, hence a time of 1/60 and not 0. The
    /// Held player stays at 0 because AutoPlayOff clears playOnAwake in its Awake, before that
    /// frame, so the flag must be read no earlier than the first frame.
    /// </summary>
    [Fact]
    public void Start_by_itself_happens_at_the_first_frame_unless_switched_off_at_creation()
    {
        World.Scenes.LoadNow("TimelineRig");
        var auto = Root("Auto").GetComponent<TimelinePlayer>()!;
        var held = Root("Held").GetComponent<TimelinePlayer>()!;
        var manual = Root("Manual").GetComponent<TimelinePlayer>()!;
        _host.RunFrame();
        Assert.True(auto.IsPlaying);
        Assert.Equal(1.0 / 60, auto.time, 6);
        Assert.False(held.IsPlaying); // switched off by a component created after it
        Assert.False(manual.IsPlaying);
        Assert.Equal(0.0, held.time);
    }

    /// <summary>
    /// Keys go from x = 0 at 0 s to x = 4 at 1 s. Step keeps the earlier key until the next one is
    /// reached. Smooth follows 3t² - 2t³: at 0.25 that is 0.15625, times 4 gives 0.625. The row at
    /// 1.5 s lies after the last key but within the duration, and holds 4.
    /// </summary>
    [Theory]
    [InlineData("step", 0.25f, 0f)]
    [InlineData("step", 0.99f, 0f)]
    [InlineData("linear", 0.25f, 1f)]
    [InlineData("smooth", 0.25f, 0.625f)]
    [InlineData("smooth", 0.5f, 2f)]
    [InlineData("linear", 1.5f, 4f)]
    public void Interpolation_between_keys(string mode, float t, float expectedX)
    {
        // With two dollar signs only double braces insert a value, so the single braces stay plain
        // JSON. The empty node path means the player's own node.
        var json = $$"""
            { "duration": 2, "tracks": [ { "type": "transform", "node": "", "interpolation": "{{mode}}",
              "keys": [ { "t": 0, "position": [0, 0, 0] }, { "t": 1, "position": [4, 0, 0] } ] } ] }
            """;
        var node = World.CreateNode("n");
        var player = node.AddComponent<TimelinePlayer>();
        player.SetAsset(TimelineAsset.Parse(json));
        player.Play();
        // Rounds to whole frames: 0.99 s becomes 59 frames, about 0.983 s, which is still before
        // the second key.
        int frames = (int)MathF.Round(t * 60f);
        _host.RunFrames(frames);
        Assert.Equal(expectedX, node.LocalPosition.X, 3);
    }

    /// <summary>
    /// Halfway from 350 to 10 degrees the short way is 0, so the node faces +Z. Blending the angles
    /// as plain numbers would give 180 and face it backwards.
    /// </summary>
    [Fact]
    public void Rotation_keys_turn_through_quaternions_the_short_way()
    {
        var json = """
            { "duration": 1, "tracks": [ { "type": "transform", "node": "", "interpolation": "linear",
              "keys": [ { "t": 0, "rotation": [0, 350, 0] }, { "t": 1, "rotation": [0, 10, 0] } ] } ] }
            """;
        var node = World.CreateNode("n");
        var player = node.AddComponent<TimelinePlayer>();
        player.SetAsset(TimelineAsset.Parse(json));
        player.Play();
        _host.RunFrames(30);
        Assert.Equal(0f, VecMath.Angle(node.Forward, Vec3.UnitZ), 2);
    }

    /// <summary>
    /// Each row holds one fault, and the path must point at the exact element, indexes included. An
    /// absent node is refused in transform and activation tracks, while an empty one is a valid
    /// path. 1e308 fits a double but not a float, and 1e999 overflows even a double, so both must
    /// be caught as not finite.
    /// </summary>
    [Theory]
    [InlineData("""{ "duration": 1, "tracks": [], "speed": 2 }""", "$.speed", "unknown key 'speed'")]
    [InlineData("""{ "tracks": [] }""", "$.duration", "missing 'duration'")]
    [InlineData("""{ "duration": "long" }""", "$.duration", "wrong value type")]
    [InlineData("""{ "duration": 1, "tracks": [ { "type": "wobble" } ] }""", "$.tracks[0].type", "unknown track type 'wobble'")]
    [InlineData("""{ "duration": 1, "tracks": [ { "type": "transform", "node": "A", "keys": [ { "t": 0, "posn": [0,0,0] } ] } ] }""", "$.tracks[0].keys[0].posn", "unknown key 'posn'")]
    [InlineData("""{ "duration": 1, "tracks": [ { "type": "transform", "node": "A", "keys": [ { "t": 0, "position": [0,0] } ] } ] }""", "$.tracks[0].keys[0].position", "wrong value type")]
    [InlineData("""{ "duration": 1, "tracks": [ { "type": "transform", "node": "A", "keys": [ { "t": 0, "rotation": "up" } ] } ] }""", "$.tracks[0].keys[0].rotation", "wrong value type")]
    [InlineData("""{ "duration": 1, "tracks": [ { "type": "transform", "node": "A", "interpolation": "cubic", "keys": [ { "t": 0, "scale": 1 } ] } ] }""", "$.tracks[0].interpolation", "unknown interpolation")]
    [InlineData("""{ "duration": 1, "tracks": [ { "type": "transform", "node": "A", "keys": [ { "t": 1, "scale": 1 }, { "t": 0.5, "scale": 2 } ] } ] }""", "$.tracks[0].keys[1].t", "time order")]
    [InlineData("""{ "duration": 1, "tracks": [ { "type": "activation", "node": "A", "ranges": [[0.5]] } ] }""", "$.tracks[0].ranges[0]", "wrong value type")]
    [InlineData("""{ "duration": 1, "tracks": [ { "type": "signal", "component": "C", "method": "M", "time": 3 } ] }""", "$.tracks[0].time", "after the end")]
    [InlineData("""{ "duration": 1, "tracks": [ { "type": "transform", "keys": [ { "t": 0, "position": [0, 0, 0] } ] } ] }""", "$.tracks[0].node", "a track names its node")]
    [InlineData("""{ "duration": 1, "tracks": [ { "type": "activation", "ranges": [ [0, 1] ] } ] }""", "$.tracks[0].node", "a track names its node")]
    [InlineData("""{ "duration": 1, "tracks": [ { "type": "transform", "node": "", "keys": [ { "t": 0, "rotation": [1e308, 0, 0] } ] } ] }""", "$.tracks[0].keys[0].rotation[0]", "must be finite")]
    [InlineData("""{ "duration": 1e999 }""", "$.duration", "finite number of seconds")]
    [InlineData("""{ "duration": 1, "tracks": [ { "type": "signal", "component": "C", "method": "M", "time": 0, "argument": [1] } ] }""", "$.tracks[0].argument", "wrong value type")]
    public void A_bad_timeline_file_names_the_place_and_the_fault(string json, string path, string fault)
    {
        var e = Assert.Throws<SceneFileException>(() => TimelineAsset.Parse(json, "Bad.timeline.json"));
        Assert.Equal("Bad.timeline.json", e.File);
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(fault, e.Fault);
    }

    /// <summary>
    /// These tracks are well formed, so Parse and SetAsset accept them; only Play, which has a root
    /// to search, can refuse them. A method must match its argument too: SetFlag without its bool
    /// and Hit with a 3 are both unknown methods.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "transform", "node": "Nope/Arm", "keys": [ { "t": 0, "scale": 1 } ] }""", "$.tracks[0].node", "unknown node path 'Nope/Arm'")]
    [InlineData("""{ "type": "signal", "node": "Arm", "component": "Nothing", "method": "Hit", "time": 0 }""", "$.tracks[0].component", "unknown component 'Nothing'")]
    [InlineData("""{ "type": "signal", "node": "", "component": "SignalCounter", "method": "Hit", "time": 0 }""", "$.tracks[0].component", "has no SignalCounter")]
    [InlineData("""{ "type": "signal", "node": "Arm", "component": "SignalCounter", "method": "Jump", "time": 0 }""", "$.tracks[0].method", "unknown method")]
    [InlineData("""{ "type": "signal", "node": "Arm", "component": "SignalCounter", "method": "SetFlag", "time": 0 }""", "$.tracks[0].method", "unknown method")]
    [InlineData("""{ "type": "signal", "node": "Arm", "component": "SignalCounter", "method": "Hit", "argument": 3, "time": 0 }""", "$.tracks[0].method", "unknown method")]
    public void Names_that_match_nothing_under_the_root_are_refused_when_the_player_binds(string track, string path, string fault)
    {
        var root = World.CreateNode("Root");
        // Only Arm carries a SignalCounter, so the row that addresses the root with an empty path
        // finds none.
        World.CreateNode("Arm", root).AddComponent<SignalCounter>();
        var asset = TimelineAsset.Parse($$"""{ "duration": 1, "tracks": [ {{track}} ] }""", "Bad.timeline.json");
        var player = root.AddComponent<TimelinePlayer>();
        player.SetAsset(asset);
        var e = Assert.Throws<SceneFileException>(player.Play);
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(fault, e.Fault);
    }

    /// <summary>
    /// Here the fault surfaces during the load, without a call to Play. The exception's file and
    /// path point at the scene field that refers to the timeline, and the fault text carries the
    /// timeline's file name and the inner reason, so both places can be found.
    /// </summary>
    [Fact]
    public void A_scene_whose_timeline_paths_miss_fails_its_load_naming_the_scene_the_field_and_the_timeline_file()
    {
        var e = Assert.Throws<SceneFileException>(() => World.Scenes.LoadNow("BadTimelinePath"));
        Assert.EndsWith("BadTimelinePath.scene.json", e.File);
        Assert.EndsWith(".fields.asset", e.JsonPath);
        Assert.Contains("Walk2s.timeline.json", e.Fault);
        Assert.Contains("unknown node path 'Arm'", e.Fault);
    }

    /// <summary>
    /// For positions computed by interpolation, where float rounding is expected; it limits the
    /// straight-line distance, not each axis. Values that must be left untouched are compared
    /// exactly instead.
    /// </summary>
    static void AssertNear(Vec3 expected, Vec3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
