/*
 * Checks how Screen fits a 9:16 play area into a window in whole units of 9 by 16 pixels. Most
 * tests build a Screen directly and read its size, corner offset, revision and point conversions.
 * The last one resizes the screen of a headless world with FitWindow and steps a frame before it
 * reads how the canvases scaled.
 */
using PoseShot.Platform.Rendering;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.UI;

namespace PoseShot.Platform.Tests;

public class ScreenTests
{
    [Theory]
    [InlineData(540, 960, 540, 960, 0, 0)]
    [InlineData(1080, 1920, 1080, 1920, 0, 0)]
    [InlineData(2160, 3840, 2160, 3840, 0, 0)]
    [InlineData(960, 540, 297, 528, 331, 6)]      // landscape: pillarboxed, a few rows short of the height to stay exactly 9:16
    [InlineData(1280, 720, 405, 720, 437, 0)]
    [InlineData(768, 1024, 576, 1024, 96, 0)]
    [InlineData(1000, 1000, 558, 992, 221, 4)]
    [InlineData(300, 500, 279, 496, 10, 2)]
    [InlineData(540, 2000, 540, 960, 0, 520)]     // very tall: letterboxed above and below
    [InlineData(5, 5, 9, 16, 0, 0)]               // smaller than one unit: one unit, never zero
    public void ThePlayAreaIsTheLargestExact9By16RectangleCentredInTheWindow(int ww, int wh, int w, int h, int x, int y)
    {
        // A 960 by 540 window holds 106 units across but only 33 down, and the smaller count wins:
        // 297 by 528, with half the rest as offsets.
        var s = new Screen(ww, wh);
        Assert.Equal((w, h, x, y), (s.Width, s.Height, s.OffsetX, s.OffsetY));
        Assert.Equal(9 * s.Height, 16 * s.Width);
        // A window smaller than one unit is exempt, since the area stays 9 by 16 there.
        Assert.True(ww < 9 || wh < 16 || (s.Width <= ww && s.Height <= wh));
        // One more unit would not fit.
        Assert.True(s.Width + 9 > ww || s.Height + 16 > wh);
    }

    [Fact]
    public void TheRevisionMovesOnlyWhenThePlayAreaChangesSize()
    {
        var s = new Screen(540, 960);
        int r = s.Revision;
        // Height still limits the area to 60 units, so only the offset moves: (560 - 540) / 2 =
        // 10.
        s.FitWindow(560, 960);            // wider window, same area
        Assert.Equal(r, s.Revision);
        Assert.Equal(10, s.OffsetX);
        s.FitWindow(960, 540);
        Assert.Equal(r + 1, s.Revision);
        // Going back to an earlier size is one more change; the revision does not return to r.
        s.FitWindow(540, 960);
        Assert.Equal(r + 2, s.Revision);
    }

    [Theory]
    [InlineData(-40, 300, 0, 300)]
    [InlineData(100, -5, 100, 0)]
    [InlineData(2000, 5000, 297, 528)]
    [InlineData(120, 200, 120, 200)]
    public void ClampHoldsAPointInsideTheArea(float px, float py, float ex, float ey)
    {
        var s = new Screen(960, 540);
        var c = s.Clamp(new Vec2(px, py));
        // The far edges count as inside: (2000, 5000) clamps to exactly (297, 528).
        Assert.True(s.Contains(c));
        Assert.Equal(ex, c.X, 3);
        Assert.Equal(ey, c.Y, 3);
    }

    [Fact]
    public void WindowPositionsAreReadFromThePlayAreasCorner()
    {
        var s = new Screen(960, 540);
        Assert.Equal(new Vec2(0, 0), s.FromWindow(new Vec2(331, 6)));
        // (100, 300) less the corner (331, 6) is (-231, 294), left of the area.
        Assert.False(s.Contains(s.FromWindow(new Vec2(100, 300))));
        Assert.True(s.Contains(s.FromWindow(new Vec2(480, 270))));
    }

    [Fact]
    public void A_canvas_laid_out_for_a_width_scales_with_the_screen_and_follows_a_resize()
    {
        using var host = new HeadlessHost(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var world = host.World;
        var fitted = world.CreateNode("Fitted");
        fitted.AddComponent<Canvas>().referenceWidth = 540f;
        var plain = world.CreateNode("Plain");
        plain.AddComponent<Canvas>();
        var label = world.CreateNode("Label", fitted);
        label.LocalPosition = new Vec3(270, 150, 0);
        host.RunFrames(1);
        Assert.Equal(new Vec3(270, 150, 0), label.Position);

        world.Screen.FitWindow(1280, 720);
        host.RunFrames(1);
        // The area is now 405 wide, so the scale is 0.75 and the label's (270, 150) lands at
        // (202.5, 112.5).
        Assert.Equal(405f / 540f, fitted.LocalScale.X, 5);
        Assert.Equal(new Vec3(202.5f, 112.5f, 0), label.Position);
        Assert.Equal(Vec3.One, plain.LocalScale);
    }
}
