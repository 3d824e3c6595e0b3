namespace PoseShot.Desktop.Tests;

/// <summary>
/// The title in the real window, driven by a real keyboard and mouse: a player's run starts there, Stages lists the
/// stages, a chosen one is played.
/// </summary>
[Collection("Serial")]
public class TitleWindowTests
{
    [XdotoolFact]
    public void A_window_run_starts_on_the_title_and_the_stage_chosen_by_a_click_is_played()
    {
        using var tmp = new TempFolder();
        string data = tmp.Combine("data");
        using var running = Xdotool.StartTraced(tmp.Path, null, "--size", "540x960", "--data-dir", data);
        string id = Xdotool.WaitForWindow(running, TimeSpan.FromSeconds(60));
        running.WaitForTrace("scene Title");
        Xdotool.Focus(id);
        // Down to STAGES, Return opens the stage select; its first card is stage 1.
        Xdotool.Key(running, id, "Down", "Down");
        Xdotool.Key(running, id, "Return", "Enter");
        int mark = running.ErrMark;
        Xdotool.Click(running, id, 118, 262);
        running.WaitForLine("first frame of Stage1 drawn", mark);
        // The stage plays: pause it and quit from the menu (QUIT: 310 reference pixels below the centre, at half size).
        mark = running.ErrMark;
        Xdotool.Key(running, id, "Escape", "Escape");
        running.WaitForTrace("paused", mark);
        Xdotool.Click(running, id, 270, 480 + 155);
        var r = running.Finish(TimeSpan.FromMinutes(1));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("scene Title", r.StdErr);
        Assert.Contains("first frame of Stage1 drawn", r.StdErr);
    }
}
