namespace PoseShot.Platform.Tests.Core;

public class PauseTests
{
    sealed class Counter : Component
    {
        public int Updates, PausedUpdates;
        protected internal override void Update() => Updates++;
        protected internal override void PausedUpdate() => PausedUpdates++;
    }

    [Fact]
    public void A_paused_world_runs_input_paused_calls_clicks_and_the_end_of_frame_and_its_clock_stands_still()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var c = world.CreateNode("c").AddComponent<Counter>();
        var rect = world.CreateNode("t").AddComponent<ScreenRect>();
        var tweened = rect.Node;
        TweenSequence.Create().Append(Tweens.ScaleTo(rect, 2f, 1f));
        host.RunFrames(3);
        var phases = new List<FramePhase>();
        world.PhaseObserver = phases.Add;
        double clock = world.Time.TimeSinceStart;
        var scale = tweened.LocalScale;
        long frames = world.Time.FrameCount;

        world.Paused = true;
        host.RunFrames(30);
        Assert.Equal(clock, world.Time.TimeSinceStart);
        Assert.Equal(scale, tweened.LocalScale);
        Assert.Equal(frames + 30, world.Time.FrameCount);
        Assert.Equal((3, 30), (c.Updates, c.PausedUpdates));
        Assert.Equal([FramePhase.Input, FramePhase.Update, FramePhase.CanvasClicks, FramePhase.EndOfFrame], phases.Take(4));

        world.Paused = false;
        host.RunFrames(1);
        Assert.True(world.Time.TimeSinceStart > clock);
        Assert.NotEqual(scale, tweened.LocalScale);
        Assert.Equal(4, c.Updates);
    }
}
