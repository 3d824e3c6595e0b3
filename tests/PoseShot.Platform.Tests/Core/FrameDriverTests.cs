using PoseShot.Platform.Runtime;

namespace PoseShot.Platform.Tests.Core;

/// <summary>The host loop's steps: whose input a frame gets, the after-frame work, counting and stopping.</summary>
[Collection("Serial")]
public sealed class FrameDriverTests : IDisposable
{
    readonly World _world = new();
    readonly FrameDriver _driver;

    public FrameDriverTests() => _driver = new FrameDriver(_world);

    public void Dispose() => _world.Dispose();

    static InputFrame At(float x) => new() { PointerHeld = true, PointerPosition = new Vec2(x, 0) };

    [Theory]
    [InlineData(true, true, true, InputOrigin.Script, 1f)]
    [InlineData(true, true, false, InputOrigin.Script, 1f)]
    [InlineData(false, true, true, InputOrigin.Bot, 2f)]
    [InlineData(false, true, false, InputOrigin.Bot, 2f)]
    [InlineData(false, false, true, InputOrigin.Player, 3f)]
    [InlineData(false, false, false, InputOrigin.Script, 7f)]
    public void A_queued_script_frame_wins_then_the_bot_s_then_the_player_s_then_the_resting_pointer(
        bool scriptQueued, bool botGives, bool hostHasPlayer, InputOrigin origin, float x)
    {
        // The script has been used once, so its resting pointer stands at x = 7.
        _driver.Pointer.Press(new Vec2(7, 0));
        _driver.RunFrame(1f / 60f);
        if (scriptQueued) _driver.Pointer.MoveTo(new Vec2(1, 0));
        int asked = 0;
        _driver.InputSource = () => { asked++; return botGives ? At(2) : null; };

        _driver.RunFrame(1f / 60f, hostHasPlayer ? At(3) : null);

        Assert.Equal(origin, _driver.LastInput);
        Assert.Equal(x, _world.Input.MousePosition.X);
        // The bot is not asked on a frame the script decides, so it cannot lose a frame of its own plan.
        Assert.Equal(scriptQueued ? 0 : 1, asked);
    }

    [Fact]
    public void Each_frame_steps_the_world_then_runs_the_after_frame_work_and_counts()
    {
        var seen = new List<(long WorldFrames, int Counted)>();
        _driver.AfterFrame = w => seen.Add((w.Time.FrameCount, _driver.FramesRun));
        _driver.RunFrame(0.5f);
        _driver.RunFrame(0.25f);
        Assert.Equal([(1L, 1), (2L, 2)], seen);
        Assert.Equal(0.75, _world.Time.TimeSinceStart, 6);
    }

    [Fact]
    public void The_frame_limit_ends_the_run_after_its_last_frame_and_a_stop_after_the_current_one()
    {
        _driver.FrameLimit = 3;
        var done = new List<bool>();
        while (!_driver.Done)
        {
            _driver.RunFrame(1f / 60f);
            done.Add(_driver.Done);
        }
        // Done holds right after the last frame, before the host draws it: that is the frame a screenshot keeps.
        Assert.Equal([false, false, true], done);

        var open = new FrameDriver(_world);
        open.AfterFrame = _ => { if (open.FramesRun == 5) open.Stop(); };
        while (!open.Done) open.RunFrame(1f / 60f);
        Assert.Equal(5, open.FramesRun);
        Assert.True(open.StopRequested);

        // The game's own quit (the pause menu) ends the run too.
        var quitting = new FrameDriver(_world);
        Assert.False(quitting.Done);
        _world.Quit();
        Assert.True(quitting.Done);
    }
}
