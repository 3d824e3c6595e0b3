/*
 * Plays the title scene headless through a GameHarness and checks what the player meets there. A
 * test puts any kept files into the harness's data folder, opens the title, works its buttons by
 * pointer or key, lets frames pass, then reads GameStatus, StageRecords or the files on disk. Kept
 * files must be in place before the title opens or a stage starts, and a save is looked for on
 * disk only after a flush or the end of the run. GameStatus and StageRecords are static, so their
 * state is shared beyond a single test.
 */
using PoseShot.Game;
using PoseShot.Game.Persistence;
using PoseShot.Game.Stages;
using PoseShot.Game.UI;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.UI;

namespace PoseShot.Tests.Flow;

/// <summary>
/// The title scene before the attempts: Play goes on at the kept progress, the stage select lists the order with what
/// was won and plays the chosen stage, its records survive the run, and the settings screen keeps what it changes.
/// </summary>
[Collection("Serial")]
public class TitleFlowTests
{
    /// <summary>
    /// One scene fills all three places, so only the index in GameStatus.stage tells which place is
    /// played, while records, looked up by scene name, are shared by the three.
    /// </summary>
    static readonly string[] Order = ["TestSuccess", "TestSuccess", "TestSuccess"];

    static TitleScreen OpenTitle(GameHarness g)
    {
        g.World.Scenes.LoadNow(TitleScreen.SceneName);
        g.Frames(2);
        return g.Find<TitleScreen>();
    }

    /// <summary>
    /// Takes the first button whose node name starts with the text, case-sensitive, so "STAGES"
    /// never picks "Stage0". With ten or more stages "Stage1" would also match "Stage10". No match
    /// throws.
    /// </summary>
    static UIButton Button(TitleScreen t, string name) => t.Buttons.First(b => b.Node.Name.StartsWith(name, StringComparison.Ordinal));

    static void Click(GameHarness g, UIButton b)
    {
        g.WithPointerAt(b.rectTransform.position).Frames(3);
    }

    /// <summary>Shoots with <paramref name="stars"/> stars' worth of gauge and waits for the clear.</summary>
    static void ClearWith(GameHarness g, float gauge)
    {
        // The gauge decides the stars: in the tests below 1 earns three and 0.7 earns one.
        GameStatus.gauge = gauge;
        g.Shoot();
        // IsClearStage is read only after CheckedResult is set, because the verdict takes frames
        // to arrive after the shot.
        g.RunUntil(() => g.Game.CheckedResult);
        Assert.True(g.Game.IsClearStage);
    }

    [Fact]
    public void The_stage_select_lists_the_order_locks_what_was_not_reached_and_shows_the_stars_of_an_earlier_run()
    {
        // The kept files pass through a folder of their own, so the second harness depends on
        // nothing the first one owns.
        string data = Directory.CreateTempSubdirectory("poseshot-kept-").FullName;
        using (var g = new GameHarness(Order))
        {
            var title = OpenTitle(g);
            Assert.Equal(TitleScreen.Page.Title, title.Current);
            Click(g, Button(title, "STAGES"));
            Assert.Equal(TitleScreen.Page.Stages, title.Current);
            // Only the first stage can be chosen; the back button is the other.
            Assert.Equal(["Stage0", "Back"], title.Buttons.Select(b => b.Node.Name));
            Click(g, Button(title, "Stage0"));
            g.UntilPosing();
            Assert.Equal(0, GameStatus.stage);
            ClearWith(g, 1f);
            // The run is ended before the copy, and the check on the copied file shows that the
            // record reached the disk and was not only in memory.
            g.EndRun();
            CopyData(g.DataDir, data);
            Assert.Contains("\"TestSuccess\"", File.ReadAllText(Path.Combine(data, "data", StageRecords.FILE_NAME)));
        }
        using var next = new GameHarness(Order);
        CopyData(data, next.DataDir);
        var t = OpenTitle(next);
        Click(next, Button(t, "STAGES"));
        // Clearing index 0 opened index 1. Stage2 is still locked, and a locked stage has no entry
        // in Buttons.
        Assert.Equal(["Stage0", "Stage1", "Back"], t.Buttons.Select(b => b.Node.Name));
        Directory.Delete(data, recursive: true);
        var stars = t.Buttons[0].Node.Children.Where(c => c.Name.StartsWith("Star", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, stars.Count(s => s.GetComponent<UIImage>()!.color == MenuKitGold));
        Assert.Equal(3, StageRecords.For("TestSuccess").stars);
    }

    /// <summary>
    /// Stars are counted by exact colour equality, so a change of the won star's colour on the
    /// screen has to be made here too.
    /// </summary>
    static readonly PoseShot.Platform.ColorRGBA MenuKitGold = PoseShot.Platform.ColorRGBA.TryParseHex("#FFD23F", out var c) ? c : default;

    /// <summary>
    /// Both arguments are the parents of a "data" folder. Only files directly in it are copied, and
    /// one of the same name in the target is replaced.
    /// </summary>
    static void CopyData(string from, string to)
    {
        var src = Path.Combine(from, "data");
        var dst = Path.Combine(to, "data");
        Directory.CreateDirectory(dst);
        foreach (var f in Directory.GetFiles(src)) File.Copy(f, Path.Combine(dst, Path.GetFileName(f)), overwrite: true);
    }

    [Fact]
    public void A_chosen_stage_is_played_and_the_order_goes_on_from_it()
    {
        using var g = new GameHarness(Order);
        // Reached before: stage 2 (index) may be chosen.
        Directory.CreateDirectory(Path.Combine(g.DataDir, "data"));
        File.WriteAllText(Path.Combine(g.DataDir, "data", StageRecords.FILE_NAME), """{"reached": 2}""");
        var title = OpenTitle(g);
        Click(g, Button(title, "STAGES"));
        Click(g, Button(title, "Stage1"));
        g.UntilPosing();
        // The index counts from 0 and the label from 1, so index 1 reads "STAGE 2".
        Assert.Equal(1, GameStatus.stage);
        Assert.Equal("STAGE 2", g.Ui.StageLabel!.text);
        ClearWith(g, 0.7f);
        Assert.Equal(2, GameStatus.stage);
        Assert.Equal(1, StageRecords.For("TestSuccess").stars);
    }

    [Fact]
    public void Play_goes_on_at_the_kept_progress()
    {
        using var g = new GameHarness(Order);
        Directory.CreateDirectory(Path.Combine(g.DataDir, "data"));
        // Play follows this file, a bare index, while the stage select follows the records file.
        // Index 2 is shown on the button as stage 3.
        File.WriteAllText(Path.Combine(g.DataDir, "data", StageProgress.FILE_NAME), "2");
        var title = OpenTitle(g);
        Assert.Equal("PLAY  (STAGE 3)", title.Buttons[0].Node.Children[0].GetComponent<UIText>()!.text);
        // Return presses the focused button, Play.
        g.Host.Pointer.Key(Key.Enter);
        g.Frames(2);
        g.UntilPosing();
        Assert.Equal(2, GameStatus.stage);
    }

    /// <summary>
    /// The first text is cut off before its closing brace and fails as JSON. The second parses, but
    /// its 9 stars are more than the reader accepts, so the values are checked as well as the
    /// syntax.
    /// </summary>
    [Theory]
    [InlineData("{ \"stages\": 3 ")]
    [InlineData("""{"stages": {"TestSuccess": {"stars": 9}}}""")]
    public void A_damaged_records_file_is_refused_with_its_reason_and_moved_aside_by_the_next_save(string text)
    {
        using var g = new GameHarness(Order);
        var folder = Path.Combine(g.DataDir, "data");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, StageRecords.FILE_NAME), text);
        g.Start(stage: 0);
        g.UntilPosing();
        Assert.Contains(g.LogSink.Lines, l => l.Message.Contains("stage records") && l.Message.Contains("refused"));
        ClearWith(g, 1f);
        FileWriter.Flush();
        // Exactly one file is set aside, with the old text unchanged, so a refused file is kept
        // and not overwritten by the new record.
        var aside = Assert.Single(Directory.GetFiles(folder, StageRecords.FILE_NAME + ".unreadable-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains("\"stars\": 3", File.ReadAllText(Path.Combine(folder, StageRecords.FILE_NAME)));
    }

    [Fact]
    public void The_settings_screen_saves_a_volume_to_settings_json_and_a_reset_forgets_the_progress()
    {
        using var g = new GameHarness(Order);
        var title = OpenTitle(g);
        Click(g, Button(title, "SETTINGS"));
        var settings = title.Settings!;
        Assert.True(settings.IsOpen);
        // The music row's "<" twice: 100% to 80%.
        var less = g.World.Components.OfType<UIButton>().First(b => !b.IsDestroyed && b.Node.Name == "Less0" && b.Node.ActiveInHierarchy);
        Click(g, less);
        Click(g, less);
        // Each click takes off a tenth: 100%, 90%, 80%. The screen shows a percentage, while the
        // file and the audio hold the fraction 0.8.
        Assert.Contains(("MUSIC VOLUME", "80%"), settings.Shown);
        FileWriter.Flush();
        Assert.Contains("\"MusicVolume\": 0.8", File.ReadAllText(Path.Combine(g.DataDir, "settings.json")));
        Assert.Equal(0.8f, g.World.Audio.MusicVolume);

        // A clear is recorded first, so that the zero stars at the end are the work of the reset
        // and not of an empty record.
        StageRecords.RecordClear("TestSuccess", 2, 1);
        var reset = g.World.Components.OfType<UIButton>().First(b => !b.IsDestroyed && b.Node.Name == "Reset" && b.Node.ActiveInHierarchy);
        Click(g, reset);
        // Looked up only after the click on Reset, because the search takes active buttons only
        // and the confirmation has to be showing.
        var yes = g.World.Components.OfType<UIButton>().First(b => !b.IsDestroyed && b.Node.Name == "ResetYes" && b.Node.ActiveInHierarchy);
        Click(g, yes);
        Assert.False(settings.IsOpen);
        Assert.Equal(0, StageRecords.For("TestSuccess").stars);
        Assert.Equal(TitleScreen.Page.Title, title.Current);
    }

    /// <summary>A stage's card is named by its display name, else by its scene name spaced into words.</summary>
    [Fact]
    public void The_stage_select_names_each_stage_by_its_display_name_or_its_spaced_scene_name()
    {
        using var g = new GameHarness(Order);
        // The three entries are the three cases: a display name, none, and a blank one, which
        // counts as none.
        g.WriteAsset("Resources/Params/StageOrderList.json",
            """{ "_stageNameList": [ { "stageName": "TestSuccess", "displayName": "Vase Guard" }, { "stageName": "TestFailVerdict" }, { "stageName": "TestSuccess", "displayName": " " } ] }""");
        Directory.CreateDirectory(Path.Combine(g.DataDir, "data"));
        // Index 2 opens all three stages. A locked one would have no button to read a name from.
        File.WriteAllText(Path.Combine(g.DataDir, "data", StageRecords.FILE_NAME), """{"reached": 2}""");
        var title = OpenTitle(g);
        Click(g, Button(title, "STAGES"));
        string[] names = title.Buttons.Where(b => b.Node.Name.StartsWith("Stage", StringComparison.Ordinal))
            .Select(b => b.Node.Find("Name")!.GetComponent<UIText>()!.text).ToArray();
        Assert.Equal(["Vase Guard", "Test Fail Verdict", "Test Success"], names);
    }

    /// <summary>
    /// In these cases a space goes in only where a capital or a digit follows a lower-case letter:
    /// "Stage12" keeps its digits together, and the run of capitals in "UFOLanding" is left whole.
    /// </summary>
    [Theory]
    [InlineData("TrainStop", "Train Stop")]
    [InlineData("Stage7", "Stage 7")]
    [InlineData("Stage12", "Stage 12")]
    [InlineData("Keeper", "Keeper")]
    [InlineData("UFOLanding", "UFOLanding")]
    public void A_scene_name_is_spaced_before_each_word_and_each_number(string scene, string shown) =>
        Assert.Equal(shown, StageManager.SpacedName(scene));

    /// <summary>A stage started unlocks it in the stage select before it is cleared; a stage refused unlocks nothing.</summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(9, 0)]
    public void Starting_a_stage_marks_it_reached_and_a_refused_stage_does_not(int stage, int reached)
    {
        using var g = new GameHarness(Order);
        g.Start(stage);
        // Nothing is shot in these frames, so whatever is marked as reached comes from the start
        // alone. The order has indexes 0 to 2, so 9 is refused.
        g.Frames(30);
        Assert.Equal(reached, StageRecords.Reached);
        FileWriter.Flush();
        // A refused start leaves no records file at all, not one that says 0.
        Assert.Equal(reached > 0, File.Exists(StageRecords.FilePath));
    }

    static void Press(GameHarness g, Key key)
    {
        g.Host.Pointer.Key(key);
        g.Frames(2);
    }

    /// <summary>The title without the mouse: the arrows move the focus, Return presses, Escape goes back and on the
    /// title quits.</summary>
    [Fact]
    public void The_keys_choose_press_and_go_back_and_Escape_on_the_title_quits()
    {
        using var g = new GameHarness(Order);
        Directory.CreateDirectory(Path.Combine(g.DataDir, "data"));
        File.WriteAllText(Path.Combine(g.DataDir, "data", StageRecords.FILE_NAME), """{"reached": 2}""");
        var title = OpenTitle(g);
        Press(g, Key.Down);
        Press(g, Key.Enter);
        Assert.Equal(TitleScreen.Page.Stages, title.Current);
        Press(g, Key.Escape);
        Assert.Equal(TitleScreen.Page.Title, title.Current);
        Assert.False(g.World.QuitRequested);
        // Down and Up bring the focus back to Play. It starts at index 0 although index 2 was
        // reached, because no progress file was written.
        Press(g, Key.Down);
        Press(g, Key.Up);
        Press(g, Key.Enter);
        g.UntilPosing();
        Assert.Equal(0, GameStatus.stage);

        OpenTitle(g);
        Press(g, Key.Down);
        Press(g, Key.Enter);
        // The focus opens on Stage0, so one step right chooses index 1.
        Press(g, Key.Right);
        Press(g, Key.Enter);
        g.UntilPosing();
        Assert.Equal(1, GameStatus.stage);

        OpenTitle(g);
        Press(g, Key.Escape);
        Assert.True(g.World.QuitRequested);
    }
}
