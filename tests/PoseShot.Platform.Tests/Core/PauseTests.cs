/*
 * Checks what a world still does while Paused is set. A Counter component tallies its updates,
 * paused updates and routine resumes over three normal frames, thirty paused ones and one after
 * the pause, and the test compares the tallies and the clock at each switch.
 */
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Tests.Core;

public class PauseTests
{
    sealed class Counter : Component
    {
        public int Updates, PausedUpdates, Resumes;
        protected internal override void Start() => StartRoutine(Count());
        protected internal override void Update() => Updates++;

        System.Collections.IEnumerator Count()
        {
            while (true)
            {
                // Counts the run up to the first yield as well as each later resume.
                Resumes++;
                yield return null;
            }
        }
        protected internal override void PausedUpdate() => PausedUpdates++;
    }

    [Fact]
    public void A_paused_world_runs_input_paused_calls_clicks_and_the_end_of_frame_and_its_clock_stands_still()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var c = world.CreateNode("c").AddComponent<Counter>();
        host.RunFrames(3);
        var phases = new List<FramePhase>();
        // Attached after the normal frames, so the first four phases recorded are those of the
        // first paused frame.
        world.PhaseObserver = phases.Add;
        double clock = world.Time.TimeSinceStart;
        int resumes = c.Resumes;
        long frames = world.Time.FrameCount;

        world.Paused = true;
        host.RunFrames(30);
        Assert.Equal(clock, world.Time.TimeSinceStart);
        Assert.Equal(resumes, c.Resumes);
        // The frame count goes on while the clock stands still, so the two cannot be converted
        // into each other across a pause.
        Assert.Equal(frames + 30, world.Time.FrameCount);
        Assert.Equal((3, 30), (c.Updates, c.PausedUpdates));
        Assert.Equal([FramePhase.Input, FramePhase.Update, FramePhase.CanvasClicks, FramePhase.EndOfFrame], phases.Take(4));

        world.Paused = false;
        host.RunFrames(1);
        Assert.True(world.Time.TimeSinceStart > clock);
        // Exactly one more resume: the thirty paused frames are not made up for.
        Assert.Equal(resumes + 1, c.Resumes);
        Assert.Equal(4, c.Updates);
    }
}
