/*
 * Drives the pause menu through a running game and checks what pausing holds back and what its
 * buttons lead to. Posing starts a stage and hands back the harness with its PauseMenu; Escape and
 * Click feed the input, and results are read from World.Paused, the overlay, the live components
 * and the sent events. The harness must be disposed by the test that asked for it. GameStatus,
 * StageManager and AdNetwork hold static state, so the Serial collection keeps the classes in it
 * from running at the same time.
 */
using PoseShot.Game;
using PoseShot.Game.Persistence;
using PoseShot.Game.Services;
using PoseShot.Game.Stages;
using PoseShot.Game.UI;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.Sdk;
using PoseShot.Platform.UI;

namespace PoseShot.Tests.Hud;

/// <summary>The pause overlay freezes the game, and its four buttons do what they say.</summary>
[Collection("Serial")]
public class PauseMenuTests
{
    /// <summary>
    /// Presses Escape for one frame: the source clears itself on its first call, so it does not
    /// deliver the key again on later frames. InputSource is left null afterwards.
    /// </summary>
    static void Escape(GameHarness g)
    {
        var f = new InputFrame();
        f.PressKey(Key.Escape);
        g.Host.InputSource = () => { g.Host.InputSource = null; return f; };
        g.Frames(1);
    }

    /// <summary>
    /// Searches only below the overlay, so an equally named node elsewhere in the world is not
    /// picked up.
    /// </summary>
    static SceneNode Button(PauseMenu menu, string name) => menu.Overlay!.FindDeep(name)!;

    /// <summary>
    /// Aims at the button's centre and runs three frames, in which the tests expect the press to be
    /// taken and its effect to show.
    /// </summary>
    static void Click(GameHarness g, SceneNode button) => g.WithPointerAt(button.GetComponent<ScreenRect>()!.position).Frames(3);

    /// <summary>
    /// The harness is returned undisposed, so callers wrap it in using. The stage decides the
    /// outcome of the shot: TestSuccess clears, TestFailVerdict fails.
    /// </summary>
    static (GameHarness g, PauseMenu menu) Posing(string stage = "TestSuccess")
    {
        var g = new GameHarness([stage]);
        g.Start(stage: 0);
        g.UntilPosing();
        return (g, g.Find<PauseMenu>());
    }

    [Fact]
    public void Escape_freezes_the_clock_the_ending_and_the_judgement_and_resume_goes_on_from_there()
    {
        var (g, menu) = Posing();
        using (g)
        {
            g.Shoot();
            g.Frames(2);
            var ending = StageManager.CurrentStage!.Ending!;
            Escape(g);
            Assert.True(g.World.Paused);
            Assert.True(menu.IsOpen);
            Assert.False(menu.PauseButton!.ActiveSelf);
            // Both values are taken after the pause took hold, so exact equality can be asked for
            // later.
            double clock = g.World.Time.TimeSinceStart, played = ending.time;

            // The wait is turned into frames at 60 a second and 120 more are added: a wait of 2
            // gives 240 frames.
            g.Frames((int)(GameStatus.wait * 60) + 120); // well past the ending's wait
            Assert.Equal(clock, g.World.Time.TimeSinceStart);
            Assert.Equal(played, ending.time);
            Assert.False(g.Game.CheckedResult);
            Assert.Equal(0f, g.World.Time.DeltaTime);

            Click(g, Button(menu, "Resume"));
            Assert.False(g.World.Paused);
            Assert.False(menu.IsOpen);
            Assert.True(menu.PauseButton.ActiveSelf);
            g.Frames(2);
            // Either the ending has moved on, or it has already been judged, in which case its
            // time proves nothing.
            Assert.True(ending.time > played || g.Game.CheckedResult);
            g.RunUntil(() => g.Game.CheckedResult);
        }
    }

    [Fact]
    public void The_corner_button_opens_it_and_Escape_closes_it()
    {
        var (g, menu) = Posing();
        using (g)
        {
            Click(g, menu.PauseButton!);
            Assert.True(g.World.Paused);
            Assert.True(menu.IsOpen);
            Escape(g);
            Assert.False(g.World.Paused);
            Assert.False(menu.IsOpen);
        }
    }

    [Fact]
    public void Presses_while_paused_reach_only_the_menu_and_the_pause_button_is_not_the_tap_to_go_on()
    {
        var (g, menu) = Posing("TestFailVerdict");
        using (g)
        {
            g.Shoot();
            g.RunUntil(() => g.Game.CheckedResult);
            var game = g.Game;
            Click(g, menu.PauseButton!);          // on the result screen: opens the menu, does not retry
            Assert.True(menu.IsOpen);
            // Without a pause, a tap at this spot goes on from the result, as the advert tests
            // rely on; while paused it must not reach the game.
            g.Host.Pointer.Tap(new Vec2(500, 1500));  // the dimmed play area
            g.Frames(3);
            Escape(g);
            g.Frames(3);
            // The same undestroyed game after the menu closes shows that neither the corner press
            // nor the tap was saved up and started a retry.
            Assert.Same(game, g.Game);
            Assert.False(game.IsDestroyed);
        }
    }

    [Fact]
    public void Restart_replays_the_stage_without_an_advert_and_counts_the_open_attempt_as_failed()
    {
        var (g, menu) = Posing();
        using (g)
        {
            var game = g.Game;
            Click(g, menu.PauseButton!);
            Assert.True(menu.RestartButton!.interactable);
            Click(g, Button(menu, "Restart"));
            Assert.False(g.World.Paused);
            // The old game must be gone first; UntilPosing could otherwise be satisfied by the
            // attempt that is being left.
            g.RunUntil(() => game.IsDestroyed);
            g.UntilPosing();
            Assert.Equal(0, GameStatus.stage);
            Assert.False(g.Game.IsShowAd);
            // The whole list is compared, so a second start or a second fail would break it: the
            // open attempt is closed as failed and the replay sends nothing new.
            Assert.Equal(["start Play_00 Stage_00", "fail Play_00 Stage_00"], g.Events().Select(GameHarness.Describe));
        }
    }

    [Fact]
    public void After_a_failure_Restart_is_offered_and_replays_the_stage_without_another_fail()
    {
        var (g, menu) = Posing("TestFailVerdict");
        using (g)
        {
            g.Shoot();
            g.RunUntil(() => g.Game.CheckedResult);
            Assert.False(g.Game.IsClearStage);
            var game = g.Game;
            Click(g, menu.PauseButton!);
            Assert.True(menu.RestartButton!.interactable);
            Click(g, Button(menu, "Restart"));
            Assert.False(g.World.Paused);
            g.RunUntil(() => game.IsDestroyed);
            g.UntilPosing();
            Assert.Equal(0, GameStatus.stage);
            Assert.Equal("TestFailVerdict", StageManager.CurrentStage!.Node.Name);
            Assert.False(g.Game.IsShowAd);
            // The failure was already sent; the replay is a retry, not a new start.
            Assert.Equal(["start Play_00 Stage_00", "fail Play_00 Stage_00"], g.Events().Select(GameHarness.Describe));
        }
    }

    [Fact]
    public void After_a_clear_the_stage_cannot_be_restarted_past_its_advert()
    {
        var (g, menu) = Posing();
        using (g)
        {
            g.Shoot();
            g.RunUntil(() => g.Game.CheckedResult);
            Assert.True(g.Game.IsClearStage);
            Click(g, menu.PauseButton!);
            Assert.False(menu.RestartButton!.interactable);
            // The handler is called directly, without going through the disabled button, so it has
            // to refuse by itself.
            menu.OnClickRestart();
            g.Frames(3);
            Assert.False(g.Game.IsDestroyed);
        }
    }

    [Fact]
    public void The_advert_s_wait_stands_still_while_paused()
    {
        var (g, menu) = Posing();
        using (g)
        {
            g.Shoot();
            g.RunUntil(() => g.Game.CheckedResult);
            g.Host.Pointer.Tap(new Vec2(500, 1500));
            g.Frames(3);
            Assert.True(g.Game.IsShowAd);
            Escape(g);
            // 600 frames are ten seconds at 60 a second. Had the delays run on, CloseButton would
            // be set by now; null shows that they stood still.
            g.Frames(60 * 10);  // longer than the advert's load and close delays
            Assert.Null(AdNetwork.CloseButton);
            Escape(g);
            // With the pause lifted the wait goes on, and the button has to appear within another
            // 600 frames.
            g.RunUntil(() => AdNetwork.CloseButton is not null, 600);
        }
    }

    [Fact]
    public void Sound_switches_off_and_on_and_quit_asks_the_host_to_stop()
    {
        var (g, menu) = Posing();
        using (g)
        {
            Click(g, menu.PauseButton!);
            Assert.Equal(PauseMenu.SOUND_ON_TEXT, menu.SoundLabel!.text);
            Click(g, Button(menu, "Sound"));
            Assert.False(g.World.Audio.Enabled);
            Assert.Equal(PauseMenu.SOUND_OFF_TEXT, menu.SoundLabel.text);
            // Flush puts a pending save on disk before the file is read; without it the old
            // content or no file might be found.
            JsonDataManager.Flush();
            Assert.Equal("off", File.ReadAllText(SoundPreference.FilePath));  // kept for the next run
            Click(g, Button(menu, "Sound"));
            Assert.True(g.World.Audio.Enabled);
            JsonDataManager.Flush();
            Assert.Equal("on", File.ReadAllText(SoundPreference.FilePath));
            Assert.False(g.World.QuitRequested);
            Click(g, Button(menu, "Quit"));
            Assert.True(g.World.QuitRequested);
        }
    }

    [Theory]
    [InlineData("Audio:Volume")]
    [InlineData("Audio:MusicVolume|Audio:EffectsVolume")]
    public void The_sound_label_says_so_when_the_volumes_leave_nothing_to_hear(string zeroed)
    {
        var (g, menu) = Posing();
        using (g)
        {
            // The keys are split at the bar: the first case silences the overall volume alone, the
            // second both shares at once. They are set before the menu opens, so the label has to
            // reflect them on opening.
            foreach (var key in zeroed.Split('|')) g.World.Settings.Set(key, "0");
            Click(g, menu.PauseButton!);
            Assert.Equal(PauseMenu.SOUND_MUTED_TEXT, menu.SoundLabel!.text);
            // Sound is still switched on while muted, so this click switches it off, and off takes
            // precedence over the muted text.
            Click(g, Button(menu, "Sound"));
            Assert.Equal(PauseMenu.SOUND_OFF_TEXT, menu.SoundLabel.text);
        }
    }

    [Fact]
    public void Settings_opens_over_the_menu_and_Escape_goes_back_to_the_menu_not_to_the_game()
    {
        var (g, menu) = Posing();
        using (g)
        {
            Click(g, menu.PauseButton!);
            Click(g, Button(menu, "Settings"));
            Assert.True(menu.Settings!.IsOpen);
            // The overlay is hidden while the settings show; one Escape closes just the settings
            // and leaves the pause in force.
            Assert.False(menu.Overlay!.ActiveSelf);
            Escape(g);
            Assert.False(menu.Settings.IsOpen);
            Assert.True(menu.IsOpen);
            Assert.True(g.World.Paused);
        }
    }

    [Fact]
    public void Main_menu_leaves_an_open_attempt_as_failed_for_the_title()
    {
        var (g, menu) = Posing();
        using (g)
        {
            Click(g, menu.PauseButton!);
            Click(g, Button(menu, "Title"));
            g.Frames(2);
            Assert.False(g.World.Paused);
            Assert.Contains(g.World.Components, c => c is TitleScreen && !c.IsDestroyed);
            Assert.DoesNotContain(g.World.Components, c => c is MainGame && !c.IsDestroyed);
            Assert.Contains("fail Play_00 Stage_00", g.Events().Select(GameHarness.Describe));
        }
    }

    /// <summary>A play from the title after a failure is a new play, not a retry: it sends its start.</summary>
    [Fact]
    public void Play_from_the_title_after_a_failure_sends_a_new_start()
    {
        var (g, menu) = Posing("TestFailVerdict");
        using (g)
        {
            g.Shoot();
            g.RunUntil(() => g.Game.CheckedResult);
            Click(g, menu.PauseButton!);
            Click(g, Button(menu, "Title"));
            g.Frames(2);
            var title = g.Find<TitleScreen>();
            g.WithPointerAt(title.Buttons.First(b => b.Node.Name.StartsWith("PLAY", StringComparison.Ordinal)).rectTransform.position).Frames(3);
            g.UntilPosing();
            // The second start is what sets this apart from Restart, which sends none after a
            // failure.
            Assert.Equal(["start Play_00 Stage_00", "fail Play_00 Stage_00", "start Play_00 Stage_00"], g.Events().Select(GameHarness.Describe));
        }
    }

    /// <summary>An advert on its way ends in the next attempt: Main menu waits for it, and the game goes on after it.</summary>
    [Fact]
    public void Main_menu_is_refused_while_an_advert_is_awaited()
    {
        using var g = new GameHarness(["TestSuccess"]);
        // No advert gets ready in this mode, so the show timeout has to end the wait; it is set
        // short to fit the 120 frames allowed below.
        g.World.Settings.Set("Ads:Mode", "never-ready");
        g.World.Settings.Set(AdManager.ShowTimeoutSetting, "1");
        g.Start(stage: 0);
        g.UntilPosing();
        var menu = g.Find<PauseMenu>();
        g.Shoot();
        g.RunUntil(() => g.Game.CheckedResult);
        var game = g.Game;
        g.Host.Pointer.Tap(new Vec2(500, 1500));
        g.Frames(3);
        Assert.True(game.IsShowAd);
        Click(g, menu.PauseButton!);
        Click(g, Button(menu, "Title"));
        g.Frames(2);
        Assert.DoesNotContain(g.World.Components, c => c is TitleScreen && !c.IsDestroyed);
        Assert.True(menu.IsOpen);
        Click(g, Button(menu, "Resume"));
        // After Resume the timeout runs out, the old game is destroyed and the next attempt begins
        // in its place, still without a title.
        g.RunUntil(() => game.IsDestroyed, 120);
        g.UntilPosing();
        Assert.DoesNotContain(g.World.Components, c => c is TitleScreen && !c.IsDestroyed);
    }

    /// <summary>A reset of the progress from the pause menu's settings ends the attempt on the title.</summary>
    [Fact]
    public void A_progress_reset_from_the_pause_menu_ends_the_attempt_on_the_title()
    {
        var (g, menu) = Posing();
        using (g)
        {
            // Progress and a clear are stored first, so that the empty record at the end is the
            // work of the reset.
            StageProgress.Save(0);
            StageRecords.RecordClear("TestSuccess", 3, 0);
            Click(g, menu.PauseButton!);
            Click(g, Button(menu, "Settings"));
            Click(g, ActiveButton(g, "Reset"));
            Click(g, ActiveButton(g, "ResetYes"));
            g.Frames(2);
            Assert.False(g.World.Paused);
            Assert.False(menu.Overlay!.ActiveSelf);
            Assert.Contains(g.World.Components, c => c is TitleScreen && !c.IsDestroyed);
            Assert.Equal(0, StageRecords.For("TestSuccess").stars);
        }
    }

    /// <summary>
    /// The name alone is not enough: destroyed buttons and those under a hidden parent are passed
    /// over. With no match First throws, which fails the test at the click.
    /// </summary>
    static SceneNode ActiveButton(GameHarness g, string name) =>
        g.World.Components.OfType<UIButton>().First(b => !b.IsDestroyed && b.Node.Name == name && b.Node.ActiveInHierarchy).Node;

    /// <summary>One share at zero leaves the other to hear: the label says on.</summary>
    [Theory]
    [InlineData("Audio:MusicVolume")]
    [InlineData("Audio:EffectsVolume")]
    public void The_sound_label_says_on_while_one_of_the_shares_is_heard(string zeroed)
    {
        var (g, menu) = Posing();
        using (g)
        {
            // Escape pauses the game rather than closing the window.
            Assert.True(g.World.HandlesEscape);
            g.World.Settings.Set(zeroed, "0");
            Click(g, menu.PauseButton!);
            Assert.Equal(PauseMenu.SOUND_ON_TEXT, menu.SoundLabel!.text);
        }
    }
}
