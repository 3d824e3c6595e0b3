/*
 * Checks on which frame after a shot the game reaches its verdict, and what that verdict does to
 * the stage's timelines. Each test builds a GameHarness over a list of stage scenes, starts it,
 * runs until posing, shoots, then steps frames and reads CheckedResult and IsClearStage. A test
 * that needs a hit calls OnHit itself, so the frame it falls on is exact. GameStatus, StageManager
 * and Player are reached through static members, and the Serial collection keeps xUnit from
 * running these tests in parallel with others in it.
 */
using PoseShot.Game;
using PoseShot.Game.Stages;
using PoseShot.Platform.Sdk;

namespace PoseShot.Tests.Flow;

[Collection("Serial")]
public class JudgementTimingTests
{
    /// <summary>
    /// Returns 0 if the verdict is already in and 600 if none came. Reaching the bound throws
    /// nothing: the count, or CheckedResult, tells a timeout from a verdict.
    /// </summary>
    static int FramesToJudgement(GameHarness g)
    {
        int frames = 0;
        while (!g.Game.CheckedResult && frames < 600) { g.Frames(1); frames++; }
        return frames;
    }

    [Fact]
    public void A_stage_whose_ending_lasts_zero_seconds_is_judged_on_the_second_frame_after_the_shot()
    {
        using var g = new GameHarness(["TestZeroEnding"]);
        g.Start(0);
        g.UntilPosing();
        g.Shoot();
        // The time gathered over the earlier frames must exceed the ending's length: on frame 1 it
        // is 0, which does not exceed 0; on frame 2 it is 1/60 s, which does.
        Assert.Equal(2, FramesToJudgement(g));
        Assert.True(g.Game.IsClearStage);
    }

    /// <summary>
    /// Sixty steps of 1/60 s may add up to slightly more than 1 s or not, depending on rounding, so
    /// the verdict falls on frame 61 or 62.
    /// </summary>
    [Fact]
    public void Time_up_holds_the_verdict_once_the_ending_has_passed()
    {
        using var g = new GameHarness(["TestSuccess"]);
        g.Start(0);
        g.UntilPosing();
        g.Shoot();
        // 1 s of ending at 60 fps: the time accumulated over the earlier frames must exceed 1 s.
        Assert.InRange(FramesToJudgement(g), 61, 62);
        Assert.True(g.Game.IsClearStage);
    }

    [Fact]
    public void A_protected_object_hit_during_the_ending_fails_at_the_next_check()
    {
        using var g = new GameHarness(["TestSuccess"]);
        g.Start(0);
        g.UntilPosing();
        g.Shoot();
        // Ten frames are about 0.17 s of the 1 s ending, so time up cannot be what decides here.
        g.Frames(10);
        Assert.False(g.Game.CheckedResult);
        var vase = g.World.Components.OfType<ProtectedObject>().Single();
        var danger = StageManager.CurrentStage!.Node.Find("Danger")!;
        vase.OnHit(danger);
        g.Frames(1);
        Assert.True(g.Game.CheckedResult);
        Assert.False(g.Game.IsClearStage);
    }

    [Fact]
    public void A_beat_object_hit_before_the_shot_decides_on_the_first_frame_after_it()
    {
        using var g = new GameHarness(["TestFailVerdict"]);
        g.Start(0);
        g.UntilPosing();
        var target = g.World.Components.OfType<BeatObject>().Single();
        // The hit lands while still posing; the verdict waits for the shot, then comes without the
        // ending having to pass.
        target.OnHit(Player.rHand!);
        Assert.False(GameStatus.isFailed);
        g.Shoot();
        Assert.Equal(1, FramesToJudgement(g));
        Assert.True(g.Game.IsClearStage);
    }

    [Theory]
    [InlineData("TestRangeMiss", false)]
    [InlineData("TestRangeHit", true)]
    public void The_range_ray_sees_only_layer_nine(string stage, bool cleared)
    {
        using var g = new GameHarness([stage]);
        g.Start(0);
        g.UntilPosing();
        g.Shoot();
        int frames = FramesToJudgement(g);
        Assert.Equal(cleared, g.Game.IsClearStage);
        // A miss is decided at once; for a hit, the log line ties the clear to the ray.
        if (!cleared) Assert.Equal(1, frames);
        else Assert.True(g.LogSink.Contains("hit to Range9"));
    }

    /// <summary>A range with a reach is a contact: the ray starts at z 0 and the range's face is 4.9 ahead, so a
    /// reach short of it misses (a kick that stops short of the board) and one past it hits; straight down from
    /// there finds nothing.</summary>
    [Theory]
    [InlineData(4.8f, false, false)]
    [InlineData(5.0f, false, true)]
    [InlineData(100f, true, false)]
    public void A_range_reached_only_within_its_reach_decides(float reach, bool down, bool cleared)
    {
        using var g = new GameHarness(["TestRangeReach"]);
        // Derives the scene from the hit fixture by text replacement. The invariant culture keeps
        // 4.8 from becoming "4,8", and the flag is spelled out because C# would print "True",
        // which is not JSON.
        string scene = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Scenes", "Stages", "TestRangeHit.scene.json"))
            .Replace("\"TestRangeHit\"", "\"TestRangeReach\"", StringComparison.Ordinal)
            .Replace("\"_startPosition\": \"#pointer\"", string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"\"_startPosition\": \"#pointer\", \"_reach\": {reach}, \"_down\": {(down ? "true" : "false")}"), StringComparison.Ordinal);
        // Replace returns the text unchanged when nothing matches, so this catches a fixture whose
        // _startPosition line has changed.
        Assert.Contains("_reach", scene);
        g.WriteAsset(Path.Combine("Scenes", "Stages", "TestRangeReach.scene.json"), scene);
        g.Start(0);
        g.UntilPosing();
        g.Shoot();
        FramesToJudgement(g);
        Assert.Equal(cleared, g.Game.IsClearStage);
    }

    /// <summary>A verdict before the ending has run its course: the ending stops where it is and only the verdict's
    /// timeline plays on.</summary>
    [Theory]
    [InlineData("TestSuccess", false)]
    [InlineData("TestFailVerdict", true)]
    public void An_early_verdict_stops_the_ending_and_plays_only_its_own_timeline(string stageName, bool cleared)
    {
        using var g = new GameHarness([stageName]);
        g.Start(0);
        g.UntilPosing();
        var stage = StageManager.CurrentStage!;
        g.Shoot();
        g.Frames(10);
        Assert.True(stage.Ending!.IsPlaying);
        if (cleared) g.World.Components.OfType<BeatObject>().Single().OnHit(Player.rHand!);
        else g.World.Components.OfType<ProtectedObject>().Single().OnHit(stage.Node.Find("Danger")!);
        g.Frames(1);
        Assert.True(g.Game.CheckedResult);
        Assert.Equal(cleared, g.Game.IsClearStage);
        // Without this, an ending that had simply run out would also pass the IsPlaying check
        // below.
        Assert.True(stage.Ending.time < stage.Ending.duration, "the verdict came after the ending");
        Assert.False(stage.Ending.IsPlaying);
        Assert.Equal(cleared, stage.Success!.IsPlaying);
        Assert.Equal(!cleared, stage.Failed!.IsPlaying);
        // A stopped flag alone would not show that the time is frozen, so it is compared again ten
        // frames on.
        double stoppedAt = stage.Ending.time;
        g.Frames(10);
        Assert.Equal(stoppedAt, stage.Ending.time);
    }

    /// <summary>The success and failed timelines are optional: a stage without them plays, is judged both ways and
    /// goes on.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stage_without_its_success_and_failed_timelines_is_judged_and_goes_on(bool hit)
    {
        using var g = new GameHarness(["TestNoResultTimelines", "TestSuccess"]);
        g.Start(0);
        g.UntilPosing();
        var stage = StageManager.CurrentStage!;
        Assert.Equal("TestNoResultTimelines", stage.Node.Name);
        Assert.Null(stage.Success);
        Assert.Null(stage.Failed);
        g.Shoot();
        g.Frames(10);
        if (hit) g.World.Components.OfType<ProtectedObject>().Single().OnHit(stage.Node.Find("Danger")!);
        FramesToJudgement(g);
        Assert.True(g.Game.CheckedResult);
        Assert.Equal(!hit, g.Game.IsClearStage);
        Assert.False(stage.Ending!.IsPlaying);
        // Holds the judged game, since g.Game gives another one after the reload; its destruction
        // marks that the flow went on.
        var game = g.Game;
        g.WithPointerAt(new Vec3(500, 1500, 0)).Frames(3);
        if (!hit)
        {
            // A clear goes on through its advert.
            g.RunUntil(() => AdNetwork.CloseButton is not null, 600);
            g.WithPointerAt(AdNetwork.CloseButton!.rectTransform.position).Frames(3);
        }
        g.RunUntil(() => game.IsDestroyed);
        g.UntilPosing();
        // A failure replays stage 0, while a clear moves on to stage 1.
        Assert.Equal(hit ? 0 : 1, GameStatus.stage);
    }
}
