using PoseShot.Game;
using PoseShot.Game.Persistence;
using PoseShot.Game.Stages;
using PoseShot.Platform.IO;
using PoseShot.Game.UI;
using PoseShot.Platform.Sdk;

namespace PoseShot.Tests.Flow;

/// <summary>The stage reached is kept beside the save and resumed by the next run; the HUD names the stage.</summary>
[Collection("Serial")]
public class ProgressTests
{
    /// <summary>
    /// Four stages that can all be cleared, so two clears stay within the first loop.
    /// </summary>
    static readonly string[] Order = ["TestSuccess", "TestSuccess", "TestSuccess", "TestSuccess"];

    /// <summary>Shoots, waits for the clear, taps on and closes the advert, until the next attempt is posing.</summary>
    static void Clear(GameHarness g)
    {
        g.Shoot();
        g.RunUntil(() => g.Game.CheckedResult);
        Assert.True(g.Game.IsClearStage);
        g.Host.Pointer.Tap(new Vec2(500, 1500));
        // The advert may take a while to appear, so up to 600 frames are allowed before its close
        // button is used.
        g.RunUntil(() => AdNetwork.CloseButton is not null, 600);
        g.WithPointerAt(AdNetwork.CloseButton!.rectTransform.position).Frames(3);
        g.RunUntil(() => !GameStatus.isCtrl);
        g.UntilPosing();
    }

    /// <summary>The data folder's files of one run, to hand to the next.</summary>
    static Dictionary<string, byte[]> Keep(GameHarness g) =>
        Directory.GetFiles(Path.Combine(g.DataDir, "data")).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>
    /// Creates the folder, as a new harness may not have it yet, and replaces files of the same
    /// name.
    /// </summary>
    static void Restore(GameHarness g, Dictionary<string, byte[]> files)
    {
        var folder = Path.Combine(g.DataDir, "data");
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(folder, name), bytes);
    }

    [Fact]
    public void A_new_run_resumes_at_the_stage_reached_and_its_first_start_event_names_it()
    {
        Dictionary<string, byte[]> kept;
        using (var g = new GameHarness(Order))
        {
            g.Start();
            g.UntilPosing();
            Clear(g);
            Assert.Equal(1, GameStatus.stage);
            // The label counts from 1, the stage index from 0.
            Assert.Equal("STAGE 2", g.Ui.StageLabel!.text);
            Clear(g);
            Assert.Equal("STAGE 3", g.Ui.StageLabel!.text);
            kept = Keep(g);
        }
        // The file holds the index of the next stage to play as plain text: two clears from stage
        // 0 give 2.
        Assert.Equal("2", System.Text.Encoding.UTF8.GetString(kept[StageProgress.FILE_NAME]));

        using var next = new GameHarness(Order);
        Restore(next, kept);
        next.Start();
        next.UntilPosing();
        Assert.Equal(2, GameStatus.stage);
        Assert.Equal("STAGE 3", next.Ui.StageLabel!.text);
        Assert.Equal("start Play_00 Stage_02", GameHarness.Describe(next.Events()[0]));
    }

    [Fact]
    public void A_chosen_first_stage_overrides_the_kept_progress_and_a_wrap_keeps_stage_zero_of_the_next_loop()
    {
        using (var g = new GameHarness(["TestSuccess", "TestSuccess"]))
        {
            Restore(g, new() { [StageProgress.FILE_NAME] = "1"u8.ToArray() });
            g.Start(stage: 0);
            g.UntilPosing();
            Assert.Equal(0, GameStatus.stage);
            Assert.Equal("STAGE 1", g.Ui.StageLabel!.text);
            Clear(g);
            Clear(g);
            // Second loop: the stage's place in the order, the loop apart.
            Assert.Equal(0, GameStatus.stage);
            Assert.Equal("STAGE 1    LOOP 2", g.Ui.StageLabel!.text);
            JsonDataManager.Flush();
            Assert.Equal("0", File.ReadAllText(StageProgress.FilePath));
        }
    }

    [Theory]
    [InlineData("7")]     // the order has since become shorter
    [InlineData("2")]     // one past the last stage
    [InlineData("-1")]
    [InlineData("two")]
    [InlineData("")]
    public void A_kept_stage_the_order_does_not_have_starts_at_the_main_scene_s_stage(string content)
    {
        using var g = new GameHarness(["TestSuccess", "TestFailVerdict"]);
        Restore(g, new() { [StageProgress.FILE_NAME] = System.Text.Encoding.UTF8.GetBytes(content) });
        g.Start();
        g.UntilPosing();
        Assert.Equal(0, GameStatus.stage);
        // Never ignored without a word: the log names the file and why it was not used.
        Assert.Contains(g.LogSink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(StageProgress.FilePath)
            && (l.Message.Contains("past the stage order") || l.Message.Contains("not a stage number")));
    }

    /// <summary>A kept stage whose scene is gone (renamed or removed since) is skipped at once, with a line naming it.</summary>
    [Fact]
    public void A_kept_stage_whose_scene_is_gone_is_skipped_by_the_resume()
    {
        using var g = new GameHarness(["TestSuccess", "NoSuchStage", "TestSuccess"]);
        Restore(g, new() { [StageProgress.FILE_NAME] = "1"u8.ToArray() });
        g.Start();
        g.UntilPosing();
        Assert.Equal(2, GameStatus.stage);
        Assert.Contains(g.LogSink.Lines, l => l.Message.Contains("stage 1 (NoSuchStage), whose scene cannot be loaded: skipping it", StringComparison.Ordinal));
    }

    /// <summary>A kept stage whose scene is there but cannot be played shows why, and the next launch resumes past it.</summary>
    [Fact]
    public void A_kept_stage_that_cannot_load_is_skipped_by_the_next_launch()
    {
        string[] order = ["TestSuccess", "TestBroken", "TestSuccess"];
        string broken = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Scenes", "Stages", "TestSuccess.scene.json"))
            .Replace("\"_opening\": \"#op\",", "", StringComparison.Ordinal);
        Dictionary<string, byte[]> kept;
        using (var g = new GameHarness(order))
        {
            g.WriteAsset("Scenes/Stages/TestBroken.scene.json", broken);
            Restore(g, new() { [StageProgress.FILE_NAME] = "1"u8.ToArray() });
            g.Start();
            g.Frames(30);
            Assert.Contains("_opening", StageManager.LoadError);
            Assert.True(g.Ui.loadCurtain!.ActiveInHierarchy);
            // Said once, not on every frame the curtain shows.
            Assert.Single(g.LogSink.Lines, l => l.Message.Contains("stage 1 (TestBroken) cannot be played: the next launch skips it and resumes at stage 2", StringComparison.Ordinal));
            FileWriter.Flush();
            kept = Keep(g);
        }
        Assert.Equal("2", System.Text.Encoding.UTF8.GetString(kept[StageProgress.FILE_NAME]));

        using var next = new GameHarness(order);
        next.WriteAsset("Scenes/Stages/TestBroken.scene.json", broken);
        Restore(next, kept);
        next.Start();
        next.UntilPosing();
        Assert.Equal(2, GameStatus.stage);
    }

    /// <summary>A stage number the order does not have is refused before anything starts: no start event names it.</summary>
    [Fact]
    public void A_refused_stage_number_writes_no_start_event()
    {
        using var g = new GameHarness(["TestSuccess"]);
        g.Start(stage: 99);
        g.Frames(30);
        Assert.NotNull(StageManager.LoadError);
        Assert.DoesNotContain(g.Events(), e => e.GetProperty("status").GetString() == "start");
        Assert.False(File.Exists(StageProgress.FilePath), "a refused number moves no progress");
    }

    [Fact]
    public void A_failure_keeps_nothing_new()
    {
        using var g = new GameHarness(["TestFailVerdict"]);
        g.Start();
        g.UntilPosing();
        g.Shoot();
        g.RunUntil(() => g.Game.CheckedResult);
        Assert.False(g.Game.IsClearStage);
        // Without the flush, a missing file could merely mean that a write was still pending.
        JsonDataManager.Flush();
        Assert.False(File.Exists(StageProgress.FilePath));
    }

    [Fact]
    public void A_run_ended_on_the_judgement_s_frame_keeps_the_progress_the_loop_and_the_event_it_saved()
    {
        Dictionary<string, byte[]> kept;
        using (var g = new GameHarness(["TestSuccess"]))
        {
            g.Start();
            g.UntilPosing();
            g.Shoot();
            g.RunUntil(() => g.Game.CheckedResult);
            Assert.True(g.Game.IsClearStage);
            // The frame that judged is the run's last: the world is disposed as every exit does.
            g.EndRun();
            kept = Keep(g);
            Assert.Contains("complete Play_00 Stage_00", File.ReadAllLines(Path.Combine(g.DataDir, "analytics", "events.jsonl"))
                .Select(l => GameHarness.Describe(System.Text.Json.JsonDocument.Parse(l).RootElement)));
        }
        // With a single stage the clear wraps straight back to index 0, so the progress shows up
        // in the loop count, which the next run must load as 1.
        Assert.Equal("0", System.Text.Encoding.UTF8.GetString(kept[StageProgress.FILE_NAME]));

        using var next = new GameHarness(["TestSuccess"]);
        Restore(next, kept);
        next.Start();
        next.UntilPosing();
        Assert.Equal(1, UserDataManager.GetPlayLoopNum());
    }

    [Theory]
    [InlineData(0, 0, "STAGE 1")]
    [InlineData(0, 11, "STAGE 12")]
    [InlineData(1, 0, "STAGE 1    LOOP 2")]
    [InlineData(2, 3, "STAGE 4    LOOP 3")]
    public void The_stage_number_is_the_place_in_the_order_and_the_loop_is_shown_apart(int loop, int stage, string text) =>
        Assert.Equal(text, UIController.StageText(loop, stage));
}
