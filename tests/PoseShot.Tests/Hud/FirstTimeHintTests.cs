/*
 * Follows the tip line through a run and checks which hint FirstTimeHints is showing, what the
 * text says and what is stored as seen. Time is driven by stepping frames, and GameStatus.gauge is
 * set by hand before Ui.Play to bring on the shot hint without real posing. The seen hints live in
 * a file under the harness's data folder, so one test reads it after a run and another writes it
 * before the scene starts. The static game state is why these tests belong to the Serial
 * collection.
 */
using PoseShot.Game;
using PoseShot.Game.Persistence;
using PoseShot.Game.UI;
using PoseShot.Platform.IO;
using PoseShot.Platform.UI;

namespace PoseShot.Tests.Hud;

/// <summary>What the head and centre handles do and that the shot button is up: said once, the first time it matters, and never again.</summary>
[Collection("Serial")]
public class FirstTimeHintTests
{
    static UIText Tip(GameHarness g) => g.World.Components.OfType<UIText>().First(t => t.Node.Name == "TipLine");

    /// <summary>
    /// Undoes the wrapping, so the text compares equal to the one-line constants whatever the
    /// window width.
    /// </summary>
    static string Shown(GameHarness g) => string.Join(" ", Tip(g).text.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries));

    [Fact]
    public void The_head_and_centre_hints_show_in_turn_the_shot_hint_with_the_first_star_and_each_is_kept_as_seen()
    {
        using var g = new GameHarness(["Limbo"], 540, 960, shippedStages: true);
        g.Start(0);
        g.UntilPosing();
        g.Frames(3);
        var hints = g.Find<FirstTimeHints>();
        var tip = Tip(g);
        Assert.Equal(FirstTimeHints.Head, hints.Showing);
        Assert.True(tip.Node.ActiveInHierarchy);
        Assert.Equal(FirstTimeHints.HeadLine, Shown(g));

        // Show time turned into frames at the harness's 60 a second, plus two so that rounding
        // cannot leave the old hint still up.
        g.Frames((int)(FirstTimeHints.ShowSeconds * 60) + 2);
        Assert.Equal(FirstTimeHints.Centre, hints.Showing);
        Assert.Equal(FirstTimeHints.CentreLine, Shown(g));

        // The first star brings the shot button: its line comes next.
        GameStatus.gauge = 0.7f;
        g.Ui.Play();
        g.Frames((int)(FirstTimeHints.ShowSeconds * 60) + 2);
        Assert.Equal(FirstTimeHints.Shot, hints.Showing);
        Assert.Equal(FirstTimeHints.ShotLine, Shown(g));

        g.Shoot();
        g.Frames(1);
        Assert.False(tip.Node.ActiveInHierarchy);
        // The file is written in the background, so it must be flushed before reading. The kept
        // order is centre, head, shot, which is not the order they were shown in.
        FileWriter.Flush();
        var kept = File.ReadAllLines(HintsSeen.FilePath);
        Assert.Equal([FirstTimeHints.Centre, FirstTimeHints.Head, FirstTimeHints.Shot], kept);
    }

    [Fact]
    public void Hints_kept_as_seen_by_an_earlier_run_do_not_show_again()
    {
        using var g = new GameHarness(["Limbo"], 540, 960, shippedStages: true);
        // Written before Start, so the record is there when the scene loads. The full gauge set
        // below would otherwise give the shot hint its cue too.
        var file = Path.Combine(g.DataDir, "data", HintsSeen.FILE_NAME);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "head\ncentre\nshot\n");
        g.Start(0);
        g.UntilPosing();
        GameStatus.gauge = 1f;
        g.Ui.Play();
        g.Frames(30);
        Assert.Null(g.Find<FirstTimeHints>().Showing);
        Assert.False(Tip(g).Node.ActiveInHierarchy);
    }

    // A landscape window leaves a play area 304 px wide: the aims grow to three lines there.
    [Theory]
    [InlineData("Tennis", 960, 540)]
    [InlineData("Stage2", 960, 540)]
    [InlineData("Tennis", 540, 960)]
    public void The_tip_stands_below_the_aims_last_line(string stage, int width, int height)
    {
        using var g = new GameHarness([stage], width, height, shippedStages: true);
        g.Start(0);
        g.UntilPosing();
        g.Frames(3);
        var tip = Tip(g);
        var aim = g.World.Components.OfType<UIText>().First(t => t.Node.Name == "AimLine");
        // Both lines must be up, or their positions would prove nothing.
        Assert.True(tip.Node.ActiveInHierarchy && aim.Node.ActiveInHierarchy);
        static int Lines(UIText t) => t.text.Split('\n').Length;
        float aimBottom = aim.Node.LocalPosition.Y + Lines(aim) * aim.fontSize * 0.6f;
        float tipTop = tip.Node.LocalPosition.Y - Lines(tip) * tip.fontSize * 0.6f;
        Assert.True(tipTop >= aimBottom, $"aim ({Lines(aim)} lines) ends at {aimBottom:F0}, tip starts at {tipTop:F0}");
    }
}
