namespace PoseShot.Desktop.Tests;

/// <summary>
/// The title in the real window, driven by a real keyboard and mouse: a player's run starts there, Stages lists the
/// stages, a chosen one is played.
/// </summary>
public class TitleWindowTests
{
    [XdotoolFact]
    public void A_window_run_starts_on_the_title_and_the_stage_chosen_by_a_click_is_played()
    {
        using var tmp = new TempFolder();
        string data = tmp.Combine("data");
        using var window = DrivenWindow.Start(tmp.Path, null, "--size", "540x960", "--data-dir", data);
        var running = window.Running;
        running.WaitForTrace("scene Title");
        window.Focus();
        // Down to STAGES, Return opens the stage select; its first card is stage 1.
        window.Key("Down", "Down");
        window.Key("Return", "Enter");
        int mark = running.ErrMark;
        window.Click(118, 262);
        running.WaitForLine("first frame of Stage1 drawn", mark);
        // The stage plays: pause it and quit from the menu (QUIT: 310 reference pixels below the centre, at half size).
        mark = running.ErrMark;
        window.Key("Escape", "Escape");
        running.WaitForTrace("paused", mark);
        window.Click(270, 480 + 155);
        var r = running.Finish(TimeSpan.FromMinutes(1));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("scene Title", r.StdErr);
        Assert.Contains("first frame of Stage1 drawn", r.StdErr);
    }
}
