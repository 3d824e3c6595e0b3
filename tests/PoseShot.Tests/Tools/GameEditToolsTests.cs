using PoseShot.Platform;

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
        foreach (var (handle, goal) in pairs) Assert.True(Vec3.Distance(handle.position, goal.position) < 2f, $"{handle.Node.Name} is {Vec3.Distance(handle.position, goal.position)} px off its goal");
        PoseEditorTests.AssertLimbsWhole(input.PlayerController!);

        // This working directory has no pose folder: the save is refused and the game goes on.
        f.Click("SaveGoal");
        f.Frames(2);
        Assert.Contains(f.LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("goal pose"));
        Assert.True(GameStatus.isCtrl);
    }
}
