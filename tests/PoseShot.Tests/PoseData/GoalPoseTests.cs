/*
 * Tests how goal pose text becomes marker positions and how bad text is refused. The harness
 * starts a stage and runs frames, and the tests compare marker or rig positions with a snapshot
 * taken earlier. GoalPoseTests covers the line count, the save and load round trip and the file
 * name; GoalPoseFaultTests covers pose files written before the stage starts, the reported line,
 * the on-screen bar and failures that must change nothing. A usable pose has 18 lines: 17 of three
 * numbers split by slashes, then an empty one.
 */
using PoseShot.Game;
using PoseShot.Game.PoseData;
using PoseShot.Game.Stages;
using PoseShot.Platform.IO;
using PoseShot.Platform.UI;

namespace PoseShot.Tests.PoseData;

[Collection("Serial")]
public class GoalPoseTests
{
    [Theory]
    [InlineData(17)]
    [InlineData(19)]
    public void A_goal_pose_without_eighteen_lines_places_no_marker(int lines)
    {
        using var g = new GameHarness(["TestSuccess"]);
        g.Start(0);
        g.Frames(1);
        var editor = g.Find<MyPoseEditor>();
        var goals = new[] { g.Input.centerGoal!, g.Input.headGoal!, g.Input.lHandGoal!, g.Input.rHandGoal!, g.Input.lLegGoal!, g.Input.rLegGoal! };
        // ToArray takes the positions now; a lazy query would be read only after the load and
        // would then agree with any moved marker.
        var before = goals.Select(r => r.position).ToArray();
        // Every line is well formed, so only the count, one below or one above 18, can be the
        // reason for refusal.
        typeof(MyPoseEditor).GetField("_poseDataText", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(editor, Enumerable.Repeat("1/2/3", lines).ToArray());
        editor.LoadPose();
        editor.OnClickLoadFinalPose();
        Assert.Equal(before, goals.Select(r => r.position).ToArray());
    }

    [Fact]
    public void Capture_save_and_load_agree_and_CRLF_files_load_like_LF_files()
    {
        using var g = new GameHarness(["TestSuccess"]);
        g.Start(0);
        g.UntilPosing();
        var editor = g.Find<MyPoseEditor>();
        var text = editor.GetSaveText();
        Assert.Equal(17, text.Split('\n').Length);

        var res = Path.Combine(g.DataDir, "res", "Resources", "PoseData");
        Directory.CreateDirectory(res);
        File.WriteAllText(Path.Combine(res, "Lf.csv"), string.Join("\n", text.Split('\n')) + "\n\n");
        File.WriteAllText(Path.Combine(res, "Crlf.csv"), string.Join("\r\n", text.Split('\n')) + "\r\n\r\n");
        var store = new AssetStore([Path.Combine(g.DataDir, "res")]);
        string[] Lines(string name)
        {
            var lines = new List<string>();
            using var r = new StringReader(store.LoadText("PoseData/" + name)!.Text);
            while (r.ReadLine() is { } l) lines.Add(l);
            return lines.ToArray();
        }
        var lf = Lines("Lf");
        Assert.Equal(18, lf.Length);
        Assert.Equal("", lf[17]);
        Assert.Equal(lf, Lines("Crlf"));

        // Applying the captured pose leaves every node where it was.
        var nodes = new[] { Player.prefab!, Player.spine1!, Player.head!, Player.lHand! };
        var before = nodes.Select(n => n.Position).ToArray();
        editor.SetCtrlPoint(lf);
        // The positions went through text and back, so they are compared within a tolerance, not
        // exactly.
        for (int i = 0; i < nodes.Length; i++) Assert.True(Vec3.Distance(before[i], nodes[i].Position) < 1e-4f);
    }

    [Fact]
    public void The_goal_pose_name_is_the_filtered_stage_name()
    {
        using var g = new GameHarness(["Test-Stage (1).x"]);
        StageManager.OnAwake();
        GameStatus.stage = 0;
        var node = g.World.CreateNode("e");
        var editor = node.AddComponent<MyPoseEditor>();
        // The hyphen, space, brackets and dot are dropped from the stage name, then the suffix is
        // added.
        Assert.Equal("TestStage1x_PoseData", editor.GetStagePoseDataFileName(0));
    }
}

/// <summary>Goal pose files that cannot be used: refused when the attempt begins, naming the file and the line.</summary>
[Collection("Serial")]
public class GoalPoseFaultTests
{
    static string[] Good() => [.. Enumerable.Range(0, 17).Select(i => $"{0.01f * i}/{1 + 0.01f * i}/0.5"), ""];

    static string Text(string[] lines) => string.Join("\n", lines) + "\n";

    public static TheoryData<string, string, int> BadFiles()
    {
        var data = new TheoryData<string, string, int>();
        // With too few lines the fault is placed on the first missing one: 17 lines report 18, and
        // an empty file reports 1.
        data.Add("17 lines", Text(Good()[..17]), 18);
        data.Add("19 lines", Text([.. Good(), ""]), 19);
        data.Add("empty", "", 1);
        // NaN and Infinity can parse as floats but are no usable position, and 1e39 is beyond
        // float's range of about 3.4e38. The line numbers count from 1.
        foreach (var (bad, line) in new[] { ("abc", 8), ("1e", 10), ("1,5", 12), ("--1", 14), ("NaN", 16), ("Infinity", 2), ("1e39", 8), ("-1e39", 10) })
        {
            var lines = Good();
            lines[line - 1] = $"0/{bad}/0";
            data.Add($"'{bad}' on line {line}", Text(lines), line);
        }
        var twoNumbers = Good();
        twoNumbers[7] = "1/2";
        data.Add("two numbers", Text(twoNumbers), 8);
        return data;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_goal_pose_leaves_the_markers_where_the_scene_put_them_and_says_why_on_screen(string kind, string content, int line)
    {
        using var g = new GameHarness(["TestSuccess"]);
        // The file must be in place before Start, as the pose is checked when the attempt begins.
        var file = g.WriteAsset("Resources/PoseData/TestSuccess_PoseData.csv", content);
        g.Start(0);
        var goals = new[] { g.Input.centerGoal!, g.Input.headGoal!, g.Input.lHandGoal!, g.Input.rHandGoal!, g.Input.lLegGoal!, g.Input.rLegGoal! };
        var before = goals.Select(r => r.position).ToArray();
        g.UntilPosing();
        g.Frames(2);

        var error = g.Find<MyPoseEditor>().PoseDataError;
        Assert.True(error is not null, kind);
        Assert.StartsWith($"{file}: line {line}: ", error);
        Assert.Null(StageManager.LoadError);
        Assert.Contains(g.LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(error) && l.Message.Contains("markers stay"));
        Assert.False(g.Ui.loadCurtain!.ActiveInHierarchy, "the curtain goes up");
        Assert.Equal(before, goals.Select(r => r.position).ToArray());
        var bar = g.World.Components.OfType<UIText>().Single(t => t.Node.Name == "Text" && t.Node.Parent?.Name == "GoalPoseFault");
        Assert.True(bar.Node.ActiveInHierarchy, "the fault is on screen");
        // Line breaks in the bar's text become spaces first, so a wrap between the word and its
        // number does not hide the match.
        Assert.Contains($"line {line}: ", bar.text.Replace("\n", " ", StringComparison.Ordinal));
        Assert.StartsWith("Goal pose not used: ", bar.text);

        // The attempt goes on to its judgement as any other.
        g.Shoot();
        g.RunUntil(() => g.Game.CheckedResult, 600);
    }

    [Fact]
    public void A_good_goal_pose_places_the_markers_and_the_attempt_starts()
    {
        using var g = new GameHarness(["TestSuccess"]);
        g.WriteAsset("Resources/PoseData/TestSuccess_PoseData.csv", Text(Good()));
        g.Start(0);
        g.UntilPosing();
        Assert.Null(StageManager.LoadError);
        Assert.False(g.Ui.loadCurtain!.ActiveInHierarchy);
        // The fault bar may exist in the scene as long as it is not shown.
        Assert.DoesNotContain(g.World.Components.OfType<UIText>(), t => t.Node.Parent?.Name == "GoalPoseFault" && t.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_pose_that_fails_on_a_later_line_leaves_the_rig_as_it_was()
    {
        using var g = new GameHarness(["TestSuccess"]);
        g.Start(0);
        g.UntilPosing();
        var editor = g.Find<MyPoseEditor>();
        var lines = Good();
        lines[15] = "1/oops/2";
        var nodes = new[] { Player.prefab!, Player.spine1!, Player.head!, Player.lHand! };
        var before = nodes.Select(n => n.Position).ToArray();

        Assert.ThrowsAny<FormatException>(() => editor.SetCtrlPoint(lines));

        Assert.Equal(before, nodes.Select(n => n.Position).ToArray());
    }

    [Fact]
    public void Saving_the_goal_pose_of_a_stage_without_a_name_writes_nothing_and_says_why()
    {
        using var g = new GameHarness(["TestSuccess"]);
        g.Start(0);
        g.UntilPosing();
        var cwd = Directory.GetCurrentDirectory();
        // An empty stage name would give a file called just .csv. One may already be there, so the
        // test compares its existence before and after.
        var stray = Path.Combine(TextOutput.SAVE_FOLDER, ".csv");
        bool existed = File.Exists(stray);
        // The harness was given one stage, number 0, so 7 has no name.
        GameStatus.stage = 7;

        g.Find<MyPoseEditor>().OnClickSaveFinalPose();

        Assert.Contains(g.LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("no stage of that number"));
        Assert.Equal(existed, File.Exists(stray));
        Assert.Equal(cwd, Directory.GetCurrentDirectory());
    }
}
