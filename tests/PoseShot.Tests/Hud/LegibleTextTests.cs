/*
 * Checks the HUD at several window sizes for text that is drawn too small and for a top row that
 * overlaps or leaves the play area. Each test drives a GameHarness to the posing phase and then
 * measures nodes in drawn pixels. TooSmall gathers the offenders, and the theory expects none in
 * three states: posing, paused and on the result. GameStatus is static, so the Serial collection
 * keeps these tests from running beside the others in it.
 */
using PoseShot.Game;
using PoseShot.Game.UI;
using PoseShot.Platform.UI;

namespace PoseShot.Tests.Hud;

/// <summary>No text of the HUD is drawn too small to read, however small the play area a window leaves.</summary>
[Collection("Serial")]
public class LegibleTextTests
{
    /// <summary>
    /// Returns a line of name, text and size for each offender, so a failing Assert.Empty prints
    /// what has to grow.
    /// </summary>
    static List<string> TooSmall(GameHarness g)
    {
        var small = new List<string>();
        foreach (var canvas in g.World.Canvas.Ordered())
        {
            if (canvas.sortOrder >= 10000) continue; // the advert is the network's, not the HUD
            foreach (var t in canvas.Node.GetComponentsInChildren<UIText>())
            {
                // Text that is inactive, blank or fully transparent is not seen, so its size does
                // not count.
                if (!t.Node.ActiveInHierarchy || string.IsNullOrWhiteSpace(t.text) || t.color.a <= 0f) continue;
                // Font size times the accumulated vertical scale is the drawn height: 40 at a
                // scale of 0.25 is 10 px. Abs keeps a mirrored node from counting as too small.
                float px = t.fontSize * MathF.Abs(t.Node.LossyScale.Y);
                if (px < ScreenFit.MinTextPixels - 0.01f) small.Add($"{t.Node.Name} \"{t.text}\" at {px:F1} px");
            }
        }
        return small;
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void Every_text_while_posing_on_the_result_and_in_the_pause_menu_is_drawn_at_least_the_smallest_legible_size(int w, int h)
    {
        using var g = new GameHarness(["Stage1"], w, h, shippedStages: true);
        g.Start(0);
        g.UntilPosing();
        g.Frames(2);
        GameStatus.gauge = 1f;
        g.Ui.Play();
        g.Frames(1);
        Assert.Empty(TooSmall(g));

        var pause = g.Find<PauseMenu>();
        pause.OnClickPause();
        g.Frames(1);
        Assert.Empty(TooSmall(g));
        pause.OnClickResume();

        g.Shoot();
        g.RunUntil(() => g.Game.CheckedResult, 3000);
        g.Frames(90);
        Assert.Empty(TooSmall(g));
    }

    [Fact]
    public void On_a_landscape_window_the_top_row_keeps_inside_the_edges_and_the_gauge_moves_below_it()
    {
        using var g = new GameHarness(["TestSuccess"], 960, 540);
        g.Start(0);
        g.UntilPosing();
        g.Frames(2);
        var screen = g.World.Screen;
        var reset = g.World.Components.OfType<UIButton>().Single(b => b.method == "ResetPose").rectTransform;
        var pause = g.Find<PauseMenu>().PauseButton!.GetComponent<ScreenRect>()!;
        var gauge = g.Ui.gaugeUI!.GetComponent<ScreenRect>()!;
        // Y grows downwards and position is the centre, so the bottom edge is the larger value.
        float Bottom(ScreenRect r) => r.position.Y + r.ScreenSize.Y * 0.5f;
        float Top(ScreenRect r) => r.position.Y - r.ScreenSize.Y * 0.5f;
        Assert.True(reset.position.X - reset.ScreenSize.X * 0.5f >= 0f);
        Assert.True(pause.position.X + pause.ScreenSize.X * 0.5f <= screen.Width);
        Assert.True(reset.position.X + reset.ScreenSize.X * 0.5f < pause.position.X - pause.ScreenSize.X * 0.5f);
        var label = g.Ui.gaugeUI!.Children.Select(c => c.GetComponent<UIText>()).First(t => t is not null)!;
        // The label's text is taken to reach 0.6 of its drawn font size above its centre.
        float labelTop = label.Node.Position.Y - label.fontSize * MathF.Abs(label.Node.LossyScale.Y) * 0.6f;
        Assert.True(labelTop >= MathF.Max(Bottom(reset), Bottom(pause)), $"gauge label top {labelTop}, row bottom {Bottom(reset)}");
        Assert.True(Top(gauge) > Bottom(reset));

        // Back to a portrait window: the authored layout.
        g.World.Screen.FitWindow(1080, 1920);
        g.Frames(1);
        Assert.Equal(150f, g.Ui.gaugeUI!.LocalPosition.Y, 2);
        Assert.Equal(120f, reset.Node.LocalPosition.X, 2);
    }
}
