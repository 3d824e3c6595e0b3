namespace PoseShot.Desktop.Tests;

/// <summary>
/// The pause menu in the real window, driven by a real keyboard and mouse on a display of its own, so no other
/// test's window takes the keys or lies over it where the mouse presses.
/// </summary>
public class PauseWindowTests
{
    [XdotoolFact]
    public void Escape_opens_the_pause_menu_over_the_game_and_its_quit_ends_the_run_silently_without_a_sound_device()
    {
        using var tmp = new TempFolder();
        string shot = tmp.Combine("pause.png");
        using var window = DrivenWindow.Start(tmp.Path, null,
            "--stage", "0", "--size", "540x960", "--screenshot", shot, "--data-dir", tmp.Combine("data"));
        var running = window.Running;
        running.WaitForLine("first frame of Stage1 drawn");
        window.Focus();
        int mark = running.ErrMark;
        window.Key("Escape", "Escape");
        running.WaitForTrace("paused", mark);
        // QUIT, the menu's last button: 310 reference pixels below the centre of a 1080 x 1920 layout, at half size.
        window.Click(270, 480 + 155);
        var r = running.Finish(TimeSpan.FromMinutes(1));
        Assert.True(r.ExitCode == 0, r.ToString());

        var png = new Png(shot);
        // The menu's green RESUME button and the red QUIT button, on the dimmed game.
        var resume = png[150, 480 - 85];
        Assert.True(resume.G > 150 && resume.R < 100, $"RESUME at (150, 395) is {resume}");
        var quit = png[150, 480 + 155];
        Assert.True(quit.R > 200 && quit.G < 120, $"QUIT at (150, 635) is {quit}");
        // There is no sound device under the virtual display: one line says so, and nothing else about sound.
        Assert.Single(r.ErrLines, l => l.StartsWith("sound:", StringComparison.Ordinal));
    }
}
