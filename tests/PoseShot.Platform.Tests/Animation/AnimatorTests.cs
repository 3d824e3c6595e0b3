/*
 * Runs an Animator on one node of a headless world and checks the sampled position, the clip time
 * and the signals received by a SignalCounter on the same node. The constructor builds the whole
 * rig, and xUnit creates the class anew for each test and data row, so clip time and counts start
 * from zero. Nothing calls a play method: running frames is enough to advance the clip.
 */
using PoseShot.Platform.Animation;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    readonly HeadlessHost _host;
    readonly SceneNode _node;
    readonly Animator _animator;
    readonly SignalCounter _counter;

    public AnimatorTests()
    {
        var options = new WorldOptions();
        options.Assemblies.Add(typeof(AnimatorTests).Assembly);
        options.AssetRoots.Add(Path.Combine(AppContext.BaseDirectory, "Fixtures"));
        // 1/64 s frames land exactly on the clip's quarter seconds.
        _host = new HeadlessHost(options, 1f / 64f);
        _node = _host.World.CreateNode("Prop");
        _counter = _node.AddComponent<SignalCounter>();
        _animator = _node.AddComponent<Animator>();
        _animator.clip = "Sway"; // 1 s, x from 0 to 4, a signal at 0.5 s
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The signal falls at 0.5 s and 1.5 s of the first 96 frames; the next 192 frames (3 s) add
    /// 2.5, 3.5 and 4.5 s, making five.
    /// </summary>
    [Fact]
    public void The_clip_loops_and_its_signal_fires_once_per_loop()
    {
        _host.RunFrames(96); // 1.5 s
        Assert.Equal(0.5, _animator.time, 9);
        Assert.Equal(2f, _node.LocalPosition.X, 4);
        Assert.Equal(2, _counter.hits);
        _host.RunFrames(64 * 3);
        Assert.Equal(5, _counter.hits);
    }

    [Fact]
    public void Disabling_freezes_the_node_where_it_is_and_enabling_goes_on_from_there()
    {
        _host.RunFrames(16);
        _animator.Enabled = false;
        _host.RunFrames(40);
        Assert.Equal(1f, _node.LocalPosition.X, 4);
        Assert.Equal(0.25, _animator.time, 9);
        _animator.Enabled = true;
        _host.RunFrames(16);
        Assert.Equal(2f, _node.LocalPosition.X, 4);
    }

    [Fact]
    public void Evaluating_with_a_zero_step_writes_the_current_pose_again()
    {
        _host.RunFrames(16);
        _animator.Enabled = false;
        // A value the clip doesn't hold, so the assertion proves that Evaluate wrote the pose,
        // even on a disabled animator.
        _node.LocalPosition = new Vec3(7, 7, 7);
        _animator.Evaluate(0f);
        Assert.Equal(new Vec3(1, 0, 0), _node.LocalPosition);
        Assert.Equal(0.25, _animator.time, 9);
        Assert.Equal(0, _counter.hits);
    }

    /// <summary>
    /// Clip time wraps both ways: speed -1 for 0.25 s gives -0.25, which becomes 0.75 and x = 3;
    /// 0.5 for 2 s lands on 1 s, which is 0 again.
    /// </summary>
    [Theory]
    [InlineData(2f, 16, 2f)]
    [InlineData(-1f, 16, 3f)]
    [InlineData(0.5f, 128, 0f)]
    public void Speed_scales_the_clip_time(float speed, int frames, float expectedX)
    {
        _animator.speed = speed;
        _host.RunFrames(frames);
        Assert.Equal(expectedX, _node.LocalPosition.X, 4);
    }
}
