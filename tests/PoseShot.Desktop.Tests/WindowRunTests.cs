/*
 * Runs the poseshot program as a child process on the test display, then judges the run from
 * outside by its exit code, its error output and the pixels of the screenshot it leaves. Each test
 * gives the child a temporary folder of its own for working directory, data and shots, so nothing
 * carries over between runs. Pixel checks use colour thresholds and minimum counts, and two of
 * them guard against passing on an image where nothing was drawn.
 */
using Raylib_cs;

namespace PoseShot.Desktop.Tests;

/// <summary>The window as a player sees it, under a virtual display.</summary>
public class WindowRunTests
{
    [WindowFact]
    public void TheDemoScene_ShowsALitHumanoidAndItsTitle_AndDrawingAllocatesNothing()
    {
        using var tmp = new TempFolder();
        string shot = tmp.Combine("shots", "demo.png");
        var r = PoseshotProcess.Run(tmp.Path, VirtualDisplay.Display, "--scene", "Demo", "--frames", "60",
            "--screenshot", shot, "--data-dir", tmp.Combine("data"));
        Assert.True(r.ExitCode == 0, r.ToString());
        // The allocation figure comes from the child's own report on stderr, as this process
        // cannot measure another's heap.
        Assert.Contains("allocated 0.0 B per frame", r.StdErr);

        var png = new Png(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // The camera's background fills the sky.
        Assert.Equal(new Color(0x9C, 0xCB, 0xF0, 255), png[4, 4]);
        // The white title over the sky, in the top band.
        var (_, title) = png.CentroidWhere(c => c.R > 235 && c.G > 235 && c.B > 235);
        Assert.True(title > 1500, $"{title} white pixels of title text");
        // The yellow torso is shaded: lit on one side, darker on the other, not one flat colour.
        byte darkest = 255, brightest = 0;
        // Samples an 80 by 80 pixel block and keeps only yellowish pixels. The sky (0x9C, 0xCB,
        // 0xF0) has less red than blue, so it can never count as torso.
        for (int y = 280; y < 360; y++)
            for (int x = 230; x < 310; x++)
            {
                var c = png[x, y];
                if (c.R > c.G && c.G > c.B && c.R - c.B > 90)
                {
                    darkest = Math.Min(darkest, c.R);
                    brightest = Math.Max(brightest, c.R);
                }
            }
        // If no pixel matched, the start values give 0 - 255 = -255, so a missing torso fails here
        // too.
        Assert.True(brightest - darkest > 40, $"torso red channel from {darkest} to {brightest}");
    }

    [WindowFact]
    public void AScreenshotThatCannotBeWritten_FailsTheRun()
    {
        using var tmp = new TempFolder();
        // A plain file stands where the screenshot's folder would have to be, so the path below it
        // cannot be created.
        File.WriteAllText(tmp.Combine("not-a-folder"), "");
        var r = PoseshotProcess.Run(tmp.Path, VirtualDisplay.Display, "--scene", "Demo", "--frames", "2",
            "--screenshot", tmp.Combine("not-a-folder", "x.png"), "--data-dir", tmp.Combine("data"));
        Assert.True(r.ExitCode == 1, r.ToString());
        var error = Assert.Single(r.ErrLines, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Contains("cannot write the screenshot", error);
        // The failure must reach the user as a single error line, not as an exception dump.
        Assert.DoesNotContain("Exception", r.StdErr);
    }

    [WindowFact]
    public void EdgeSmoothingByPostProcess_LeavesTheCanvasTextAsDrawnWithoutSmoothing()
    {
        using var tmp = new TempFolder();
        // Both runs differ only in the environment variable that selects the smoothing, so a
        // differing title pixel can be put down to it.
        Png Shot(string aa)
        {
            string shot = tmp.Combine("shots", aa + ".png");
            var r = PoseshotProcess.Run(tmp.Path, VirtualDisplay.Display, new Dictionary<string, string> { ["POSESHOT_WINDOW__AA"] = aa },
                "--scene", "Demo", "--frames", "30", "--screenshot", shot, "--data-dir", tmp.Combine("data"));
            Assert.True(r.ExitCode == 0, r.ToString());
            return new Png(shot);
        }
        var off = Shot("off");
        var fxaa = Shot("fxaa");

        // The title's white letters over the sky: every pixel of them as the unsmoothed frame has it.
        int letters = 0, changed = 0;
        for (int y = 0; y < 200; y++)
            for (int x = 0; x < off.Width; x++)
            {
                var c = off[x, y];
                // Only letter pixels in the unsmoothed frame are compared; edges blended with the
                // sky fall below the threshold and are left out.
                if (c.R <= 235 || c.G <= 235 || c.B <= 235) continue;
                letters++;
                if (!fxaa[x, y].Equals(c)) changed++;
            }
        // Without this minimum, a frame with no title would give 0 changed of 0 and pass.
        Assert.True(letters > 1500, $"{letters} white pixels of title text");
        Assert.True(changed == 0, $"{changed} of {letters} title pixels changed by the smoothing");
    }
}
