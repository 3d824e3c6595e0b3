using PoseShot.Platform;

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
        var before = goals.Select(r => r.position).ToArray();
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
        Assert.Equal("TestStage1x_PoseData", editor.GetStagePoseDataFileName(0));
    }
}
