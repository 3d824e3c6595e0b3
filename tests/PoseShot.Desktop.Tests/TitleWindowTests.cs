using System.Globalization;
using Xunit.Abstractions;

namespace PoseShot.Desktop.Tests;

/// <summary>
/// The title in the real window, driven by a real keyboard and mouse: a player's run starts there, Stages lists the
/// stages, a chosen one is played.
/// </summary>
[Collection("Serial")]
public class TitleWindowTests(ITestOutputHelper output)
{
    static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    static void Click(string window, int x, int y)
    {
        Xdotool.Run("mousemove", "--window", window, S(x), S(y));
        Thread.Sleep(150);
        Xdotool.Run("mousedown", "1");
        Thread.Sleep(300);
        Xdotool.Run("mouseup", "1");
    }

    [WindowFact]
    public void A_window_run_starts_on_the_title_and_the_stage_chosen_by_a_click_is_played()
    {
        if (Xdotool.Path is null)
        {
            output.WriteLine("xdotool is not installed: " + Xdotool.HowToEnable);
            return;
        }
        using var tmp = new TempFolder();
        string data = tmp.Combine("data");
        using var running = PoseshotProcess.Start(tmp.Path, VirtualDisplay.Display, null, ["--size", "540x960", "--data-dir", data]);
        string id = Xdotool.WaitForWindow(running, TimeSpan.FromSeconds(60));
        Thread.Sleep(2000);
        Xdotool.Run("windowraise", id);
        Xdotool.Run("windowfocus", "--sync", id);
        // Down to STAGES, Return opens the stage select; its first card is stage 1.
        Xdotool.Run("key", "--window", id, "Down");
        Thread.Sleep(300);
        Xdotool.Run("key", "--window", id, "Return");
        Thread.Sleep(800);
        Click(id, 118, 262);
        Thread.Sleep(5000);
        // The stage plays: pause it and quit from the menu (QUIT: 310 reference pixels below the centre, at half size).
        Xdotool.Run("key", "--window", id, "Escape");
        Thread.Sleep(700);
        Click(id, 270, 480 + 155);
        var r = running.Finish(TimeSpan.FromMinutes(1));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("scene Title", r.StdErr);
        Assert.Contains("first frame of Stage1 drawn", r.StdErr);
    }
}
