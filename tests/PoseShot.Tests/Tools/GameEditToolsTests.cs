/*
 * Tests the pose editing tools inside the running game rather than in the separate editor scene.
 * The tools are switched on by a setting made before Main loads, and the tests then wait until the
 * player has control before clicking the panel's buttons. They compare handles with goal markers,
 * read the gauge and check the panel's status text. Whether a save can succeed depends on the
 * fixture's pose folder.
 */
using PoseShot.Game;
using PoseShot.Game.PoseData;
using PoseShot.Game.Posing;
using PoseShot.Game.UI;
using PoseShot.Platform.IO;
using PoseShot.Platform.UI;

namespace PoseShot.Tests.Tools;

[Collection("Serial")]
public class GameEditToolsTests
{
    [Fact]
    public void The_edit_tools_load_the_goal_pose_onto_the_character_and_it_holds()
    {
        using var f = new ToolFixture(poseFolder: false);
        f.World.Settings.Set(MyPoseEditor.EditToolsSetting, "true");
        f.World.Scenes.LoadNow("Main");
        f.Find<MainGame>().StageID = 0;
        // Fails if control has not been handed to the player within 1200 frames. The extra frames
        // after it let the scene settle before positions are read.
        Assert.True(f.Host.RunUntil(() => GameStatus.isCtrl, 1200) >= 0);
        f.Frames(3);
        var input = f.Find<InputController>();
        Assert.True(f.Node("PoseEditorButton").ActiveInHierarchy);

        f.Click("PoseEditorButton");
        f.Click("LoadGoal");
        f.Frames(5);
        (ScreenRect Handle, ScreenRect Goal)[] pairs =
        [
            (input.centerController!, input.centerGoal!), (input.headController!, input.headGoal!),
            (input.lHandController!, input.lHandGoal!), (input.rHandController!, input.rHandGoal!),
            (input.lLegController!, input.lLegGoal!), (input.rLegController!, input.rLegGoal!),
        ];
        // Handles and markers are compared in screen pixels, so loading the goal pose must bring
        // the six handles within 2 px of their markers.
        foreach (var (handle, goal) in pairs) Assert.True(Vec3.Distance(handle.position, goal.position) < 2f, $"{handle.Node.Name} is {Vec3.Distance(handle.position, goal.position)} px off its goal");
        PoseEditorTests.AssertLimbsWhole(input.PlayerController!);

        // This working directory has no pose folder: the save is refused and the game goes on.
        f.Click("SaveGoal");
        f.Frames(2);
        Assert.Contains(f.LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("goal pose"));
        Assert.True(GameStatus.isCtrl);
    }
}

[Collection("Serial")]
public class GameEditToolsSaveTests
{
    /// <summary>
    /// Brings the game to the posing phase of the first stage with the tool panel open. Pass false
    /// for poseFolder to make saves fail. The caller disposes the fixture.
    /// </summary>
    static ToolFixture Posing(bool poseFolder = true)
    {
        var f = new ToolFixture(poseFolder);
        f.World.Settings.Set(MyPoseEditor.EditToolsSetting, "true");
        f.World.Scenes.LoadNow("Main");
        f.Find<MainGame>().StageID = 0;
        Assert.True(f.Host.RunUntil(() => GameStatus.isCtrl, 1200) >= 0);
        f.Frames(3);
        f.Click("PoseEditorButton");
        return f;
    }

    [Fact]
    public void A_saved_goal_pose_is_named_on_the_panel_and_the_markers_and_gauge_take_it_at_once()
    {
        using var f = Posing();
        var input = f.Find<InputController>();
        var tools = f.Find<MyPoseEditor>();
        // Moves the hand away from the shipped goal, so the saved pose differs from the old one
        // and the gauge has room to rise.
        f.Drag(input.rHandController!, input.PlayerController!.rightHand!.part!.Position, new Vec3(-0.25f, 0.5f, 0));
        f.Frames(2);
        float before = GameStatus.gauge;

        f.Click("SaveGoal");
        // The file name comes from the tool's own lookup for stage 0, so the test does not fix
        // which pose file that stage uses.
        var name = tools.GetStagePoseDataFileName(0)!;
        Assert.Equal($"Saved Assets/Resources/PoseData/{name}.csv", tools.Status!.text);
        Assert.True(File.Exists(Path.Combine(f.PoseFolder, name + ".csv")));
        f.Frames(2);
        // The pose on screen is now the goal: every marker under its handle, the gauge full.
        Assert.True(Vec3.Distance(input.rHandController!.position, input.rHandGoal!.position) < 2f);
        Assert.True(Vec3.Distance(input.centerController!.position, input.centerGoal!.position) < 2f);
        Assert.True(GameStatus.gauge > 0.97f && GameStatus.gauge > before, $"gauge {GameStatus.gauge}, before {before}");
        Assert.True(f.Find<UIController>().GetStarNum() == 3);
    }

    [Fact]
    public void Loading_the_goal_pose_scores_the_gauge_without_touching_a_handle()
    {
        using var f = Posing(poseFolder: false);
        // The gauge must start at zero, or the rise after the load would not prove that loading
        // scores it.
        Assert.Equal(0f, GameStatus.gauge);
        f.Click("LoadGoal");
        f.Frames(3);
        Assert.True(GameStatus.gauge > 0.97f, $"gauge {GameStatus.gauge}");
        Assert.StartsWith("Loaded ", f.Find<MyPoseEditor>().Status!.text);
    }

    [Fact]
    public void A_save_that_cannot_write_says_so_on_the_panel_and_keeps_the_markers()
    {
        using var f = Posing(poseFolder: false);
        var input = f.Find<InputController>();
        // Remembers the marker before the drag. A refused save must not move it to the new hand
        // position, so the comparison at the end is exact.
        var goal = input.rHandGoal!.position;
        f.Drag(input.rHandController!, input.PlayerController!.rightHand!.part!.Position, new Vec3(-0.25f, 0.5f, 0));
        f.Click("SaveGoal");
        f.Frames(2);
        Assert.StartsWith("Cannot save", f.Find<MyPoseEditor>().Status!.text);
        Assert.Equal(goal, input.rHandGoal.position);
    }
}
