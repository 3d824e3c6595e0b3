/*
 * Compares screenshots from separate runs of the game window. One test draws the Demo scene with
 * the still-shape cache off and on and demands identical pixels, using the frame counts the game
 * writes to its error output to prove which path was taken. The other counts partly lit pixels
 * around a ball to show that edge smoothing reaches the screenshot.
 */
using System.Text.RegularExpressions;
using Raylib_cs;

namespace PoseShot.Desktop.Tests;

/// <summary>The window's cheaper ways to its pixels give the pixels it gave before, and screenshots show them.</summary>
public partial class CachedPixelsTests
{
    [GeneratedRegex(@"still shapes from the cached layer in (\d+) of (\d+) frames")]
    private static partial Regex CachedFrames();

    /// <summary>
    /// The cache setting is part of the screenshot and data folder names, so the two runs of a test
    /// do not share files. A missing count line fails here, before any picture is compared.
    /// </summary>
    static (Png Shot, int Cached, int Measured) Run(TempFolder tmp, string size, string cache)
    {
        string shot = tmp.Combine("shots", $"{size}-{cache}.png");
        // The fixed clock gives both runs the same frames.
        var env = new Dictionary<string, string> { ["POSESHOT_WINDOW__CACHESTILL"] = cache, ["POSESHOT_WINDOW__FIXEDCLOCK"] = "1" };
        var r = PoseshotProcess.Run(tmp.Path, VirtualDisplay.Display, env, "--scene", "Demo", "--frames", "40", "--size", size,
            "--screenshot", shot, "--data-dir", tmp.Combine("data-" + cache));
        Assert.True(r.ExitCode == 0, r.ToString());
        var m = CachedFrames().Match(r.StdErr);
        Assert.True(m.Success, r.ToString());
        return (new Png(shot), int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    [WindowTheory]
    [InlineData("540x960")]
    [InlineData("720x720")]
    public void StillShapesFromTheCachedLayer_GiveThePixelsOfDrawingThemEveryFrame(string size)
    {
        using var tmp = new TempFolder();
        var direct = Run(tmp, size, "0");
        var cached = Run(tmp, size, "1");
        // Without these two checks the pixel comparison could pass with both runs drawing the same
        // way. The direct run must never use the layer, and the cached run must use it in all its
        // measured frames, of which there must be some.
        Assert.Equal(0, direct.Cached);
        Assert.True(cached.Measured > 0 && cached.Cached == cached.Measured, $"cached layer in {cached.Cached} of {cached.Measured} frames");

        // The loops below index both pictures by the size of the first, so the sizes must agree
        // before that.
        Assert.Equal((direct.Shot.Width, direct.Shot.Height), (cached.Shot.Width, cached.Shot.Height));
        int differing = 0;
        for (int y = 0; y < direct.Shot.Height; y++)
            for (int x = 0; x < direct.Shot.Width; x++)
                if (!direct.Shot[x, y].Equals(cached.Shot[x, y])) differing++;
        // No tolerance is allowed: a single pixel off by one colour step fails the test.
        Assert.True(differing == 0, $"{differing} pixels differ");
    }

    [WindowFact]
    public void AScreenshotOfTheDefaultWindow_ShowsItsSmoothedEdges()
    {
        using var tmp = new TempFolder();
        // A white unlit ball on black: with four samples a pixel, its rim is grey.
        tmp.WriteScene("Ball", """
            { "nodes": [
              { "name": "Camera", "tag": "MainCamera", "position": [0, 0, -5],
                "components": [ { "type": "Camera", "fields": { "fieldOfView": 40, "background": "#000000" } } ] },
              { "name": "Ball", "components": [ { "type": "MeshRenderer", "fields": { "shape": "Sphere", "size": [1, 1, 1], "unlit": true, "color": "#FFFFFF" } } ] }
            ] }
            """);
        // Counts the pixels that are neither background nor full white. The scene holds only black
        // and white, so the red channel alone tells them apart.
        int Grey(string aa)
        {
            string shot = tmp.Combine("shots", aa + ".png");
            var r = PoseshotProcess.Run(tmp.Path, VirtualDisplay.Display, new Dictionary<string, string> { ["POSESHOT_WINDOW__AA"] = aa },
                "--scene", "Ball", "--frames", "3", "--screenshot", shot, "--data-dir", tmp.Combine("data"));
            Assert.True(r.ExitCode == 0, r.ToString());
            var png = new Png(shot);
            int grey = 0, white = 0;
            for (int y = 0; y < png.Height; y++)
                for (int x = 0; x < png.Width; x++)
                {
                    Color c = png[x, y];
                    if (c.R == 255) white++;
                    else if (c.R > 0) grey++;
                }
            // A ball that was not drawn would also have no grey pixels and would pass the "off"
            // case; the white count rules that out.
            Assert.True(white > 10000, $"{white} white pixels of the ball");
            return grey;
        }
        // Exactly zero without smoothing shows that the grey counted in the next run comes from
        // the smoothing and not from the scene.
        Assert.Equal(0, Grey("off"));
        Assert.True(Grey("msaa") > 300, "the ball's rim is not smoothed in the screenshot");
    }
}
