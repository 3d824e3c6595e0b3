using PoseShot.Game;
using PoseShot.Game.Persistence;
using PoseShot.Game.Services;
using PoseShot.Game.Stages;
using PoseShot.Game.UI;
using PoseShot.Platform.Sdk;
using PoseShot.Platform.UI;

namespace PoseShot.Tests.Flow;

[Collection("Serial")]
public class AttemptFlowTests
{
    static void TapAndWait(GameHarness g, int frames = 3)
    {
        g.Host.Pointer.Tap(new Vec2(500, 1500));
        g.Frames(frames);
    }

    [Fact]
    public void The_first_attempt_plays_the_main_scene_s_stage_not_the_initial_one()
    {
        using var g = new GameHarness(["TestSuccess", "TestFailVerdict", "TestZeroEnding"]);
        g.Start(stage: 1);
        g.UntilPosing();
        Assert.Equal(1, GameStatus.stage);
        Assert.Equal("TestFailVerdict", StageManager.CurrentStage!.Node.Name);
    }

    [Fact]
    public void A_failure_replays_the_same_stage_and_sends_no_new_start()
    {
        using var g = new GameHarness(["TestSuccess", "TestFailVerdict"]);
        g.Start(stage: 1);
        g.UntilPosing();
        g.Shoot();
        g.RunUntil(() => g.Game.CheckedResult);
        Assert.False(g.Game.IsClearStage);
        TapAndWait(g);
        // Seeing isCtrl drop first marks the end of the judged attempt, so the wait for posing
        // that follows is about the next one.
        g.RunUntil(() => !GameStatus.isCtrl);
        g.UntilPosing();
        Assert.Equal(1, GameStatus.stage);
        g.Shoot();
        g.RunUntil(() => g.Game.CheckedResult);
        // One start followed by two fails: the replay is judged and reported again without being
        // announced as a new start.
        Assert.Equal(["start Play_00 Stage_01", "fail Play_00 Stage_01", "fail Play_00 Stage_01"], g.Events().Select(GameHarness.Describe));
    }

    [Fact]
    public void Clearing_the_last_stage_wraps_to_zero_and_counts_a_loop_before_the_success_timeline()
    {
        using var g = new GameHarness(["TestFailVerdict", "TestSuccess"]);
        g.Start(stage: 1);
        g.UntilPosing();
        var stage = StageManager.CurrentStage!;
        g.Shoot();
        g.RunUntil(() => g.Game.CheckedResult);
        Assert.True(g.Game.IsClearStage);
        // Stage 1 is the last of two, so the index goes back to 0. This happens at the judgement,
        // before any tap, while the cleared stage's timeline still plays.
        Assert.Equal(0, GameStatus.stage);
        Assert.Equal(1, UserDataManager.GetPlayLoopNum());
        Assert.True(stage.Success!.IsPlaying);

        // The saved file holds the new count.
        UserDataManager.SetPlayLoopNum(99);
        // The 99 was set without a save, so reading 1 afterwards shows that loading replaced it
        // with the stored count.
        UserDataManager.LoadData();
        Assert.Equal(1, UserDataManager.GetPlayLoopNum());

        // Tap: the interstitial shows and its close reloads into stage 0, whose start carries the new count.
        TapAndWait(g);
        Assert.True(g.Game.IsShowAd);
        g.RunUntil(() => AdNetwork.CloseButton is not null, 600);
        var close = AdNetwork.CloseButton!;
        g.WithPointerAt(close.rectTransform.position).Frames(3);
        g.RunUntil(() => !GameStatus.isCtrl);
        g.UntilPosing();
        Assert.Equal("TestFailVerdict", StageManager.CurrentStage!.Node.Name);
        // The complete event still names Play_00 and Stage_01 although both counters had moved on
        // by then; the start after the reload uses the new values.
        Assert.Equal(["start Play_00 Stage_01", "complete Play_00 Stage_01", "start Play_01 Stage_00"], g.Events().Select(GameHarness.Describe));
    }

    [Fact]
    public void A_press_on_the_frame_of_the_judgement_is_not_the_tap_and_taps_while_the_ad_waits_do_nothing()
    {
        using var g = new GameHarness(["TestZeroEnding", "TestSuccess"]);
        // Set before Start. With an advert that never becomes ready, the game stays in its waiting
        // state for the rest of the test.
        g.World.Settings.Set("Ads:Mode", "never-ready");
        g.Start(stage: 0);
        g.UntilPosing();
        g.Shoot();
        g.Frames(1); // first frame after the shot: not yet judged (0 s ending)
        Assert.False(g.Game.CheckedResult);
        g.Host.Pointer.Press(new Vec2(500, 1500)); // pressed on the judging frame
        g.Frames(1);
        Assert.True(g.Game.CheckedResult);
        Assert.False(g.Game.IsShowAd);
        // The press has to end and a frame has to pass, so that the next tap counts as a new
        // press.
        g.Host.Pointer.Release();
        g.Frames(1);
        TapAndWait(g);
        Assert.True(g.Game.IsShowAd);
        // While the advert is awaited the prompt stops flashing and says so.
        var tap = g.Ui.TelopUI!.TapText!;
        Assert.Equal(ShotEffectUI.LOADING_TEXT, tap.text);
        var alpha = tap.color.a;
        // A prompt that was still flashing would change its alpha within these 45 frames.
        g.Frames(45);
        Assert.Equal(alpha, tap.color.a);
        Assert.True(tap.Node.ActiveInHierarchy);
        var game = g.Game;
        for (int i = 0; i < 3; i++) TapAndWait(g, 2);
        // A reload would bring a new game object, so the same instance means the taps were
        // ignored.
        Assert.Same(game, g.Game); // no reload: the advert still holds the game
        Assert.True(game.IsShowAd);
    }

    /// <summary>An advert network that never answers: the wait gives up after its bound however often the player taps.</summary>
    [Fact]
    public void Taps_while_the_advert_is_awaited_do_not_postpone_going_on_without_one()
    {
        using var g = new GameHarness(["TestZeroEnding", "TestSuccess"]);
        g.World.Settings.Set("Ads:Mode", "never-ready");
        g.World.Settings.Set(AdManager.ShowTimeoutSetting, "1");
        g.Start(stage: 0);
        g.UntilPosing();
        g.Shoot();
        g.RunUntil(() => g.Game.CheckedResult);
        var game = g.Game;
        TapAndWait(g);
        Assert.True(game.IsShowAd);
        int frames = 3;
        while (!game.IsDestroyed && frames < 300)
        {
            TapAndWait(g, 10);
            frames += 10;
        }
        Assert.True(game.IsDestroyed, "the taps kept the game waiting for the advert");
        // One second of wait from the first tap, at 60 frames a second.
        Assert.InRange(frames, 60, 75);
        g.UntilPosing();
        Assert.Equal(1, GameStatus.stage);
    }
}

[Collection("Serial")]
public class StageLoadErrorTests
{
    [Theory]
    [InlineData(new[] { "TestSuccess" }, 5, "stage 5 is not in the stage order, which has 1 stage(s)")]
    [InlineData(new[] { "TestSuccess", "TestFailVerdict" }, 2, "stage 2 is not in the stage order, which has 2 stage(s)")]
    [InlineData(new[] { "NoSuchStageScene" }, 0, "names the scene 'NoSuchStageScene', which does not exist")]
    public void A_stage_that_cannot_load_is_logged_and_shown_on_the_curtain(string[] order, int stage, string message)
    {
        using var g = new GameHarness(order);
        g.Start(stage);
        g.Frames(5);
        Assert.True(g.LogSink.Contains(message));
        Assert.True(g.Ui.loadCurtain!.ActiveSelf);
        var text = g.Ui.loadCurtain.GetComponentInChildren<UIText>()!;
        // The curtain wraps the message into lines at its spaces.
        Assert.Contains(message, text.text.Replace('\n', ' '));
    }

    /// <summary>A scene file whose fault shows only as the stage is built, frames after the attempt began: the
    /// curtain comes down with the reason, as for a stage refused at once, and the next launch skips it.</summary>
    [Fact]
    public void A_stage_that_fails_while_it_loads_shows_the_reason_on_the_curtain()
    {
        using var g = new GameHarness(["TestSuccess", "TestBroken"]);
        g.WriteAsset("Scenes/Stages/TestBroken.scene.json", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Scenes", "Stages", "TestSuccess.scene.json"))
            .Replace("\"_opening\": \"#op\",", "", StringComparison.Ordinal));
        g.World.Scenes.AdditiveLoadDelayFrames = 5;
        g.Start(stage: 1);
        g.Frames(3);
        Assert.Null(StageManager.LoadError);
        g.RunUntil(() => StageManager.LoadError is not null, 60);
        g.Frames(1);
        string error = StageManager.LoadError!;
        Assert.Contains("TestBroken.scene.json", error);
        Assert.Contains("_opening", error);
        Assert.True(g.Ui.loadCurtain!.ActiveInHierarchy);
        var text = g.Ui.loadCurtain.GetComponentInChildren<UIText>()!.text;
        Assert.Equal(Squashed(UIController.ShortenPaths(error)), Squashed(text));
        Assert.False(GameStatus.isCtrl);
    }

    /// <summary>The text without its line breaks and the spaces around them.</summary>
    static string Squashed(string text) => string.Concat(text.Where(c => !char.IsWhiteSpace(c)));
}
