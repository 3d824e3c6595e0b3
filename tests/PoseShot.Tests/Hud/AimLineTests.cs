using PoseShot.Game;
using PoseShot.Game.Stages;
using PoseShot.Game.UI;
using PoseShot.Platform.UI;

namespace PoseShot.Tests.Hud;

/// <summary>Every stage says what to do while the player poses, and only then.</summary>
[Collection("Serial")]
public class AimLineTests
{
    static UIText AimText(GameHarness g) => g.World.Components.OfType<UIText>().First(t => t.Node.Name == "AimLine");

    [Theory]
    [MemberData(nameof(FailureReasonTests.ShippedOrder), MemberType = typeof(FailureReasonTests))]
    public void Each_shipped_stage_shows_its_own_aim_in_at_most_two_lines_while_posing(string stage)
    {
        using var g = new GameHarness([stage], 540, 960, shippedStages: true);
        g.Start(stage: 0);
        g.Frames(2);
        var text = AimText(g);
        Assert.False(text.Node.ActiveInHierarchy); // the opening shows the stage, not the line
        g.UntilPosing();
        g.Frames(1);
        var aim = StageManager.CurrentStage!.Aim;
        Assert.InRange(aim.Length, 10, 60);
        Assert.True(text.Node.ActiveInHierarchy);
        Assert.Equal(aim, string.Join(" ", text.text.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries)));
        Assert.True(text.text.Split('\n').Length <= 2, text.text);

        g.Shoot();
        g.Frames(1);
        Assert.False(text.Node.ActiveInHierarchy);
    }

    // Raised hands put goal rings where the lines are (Crane's, Karate's, Keeper's): a ring under a line could
    // not be seen, a line under a ring still reads through its hole.
    [Fact]
    public void The_aim_and_tip_lines_are_drawn_under_the_goal_rings_and_the_handles()
    {
        using var g = new GameHarness(["Crane"], 540, 960, shippedStages: true);
        g.Start(stage: 0);
        var aim = AimText(g).Node;
        var tip = g.World.Components.OfType<UIText>().First(t => t.Node.Name == "TipLine").Node;
        var canvas = aim.Parent!;
        int At(string name) => canvas.Children.ToList().FindIndex(n => n.Name == name);
        Assert.Same(canvas, tip.Parent);
        foreach (var over in new[] { "Goals", "Handles", "KeyFocus", "EdgeMarker" })
        {
            Assert.True(At(over) >= 0, over);
            Assert.True(At("AimLine") < At(over) && At("TipLine") < At(over), over);
        }
    }

    [Fact]
    public void A_stage_without_an_aim_shows_no_empty_line()
    {
        using var g = new GameHarness(["TestSuccess"]);
        g.Start(stage: 0);
        g.UntilPosing();
        g.Frames(1);
        Assert.Equal("", StageManager.CurrentStage!.Aim);
        Assert.False(AimText(g).Node.ActiveInHierarchy);
    }
}
