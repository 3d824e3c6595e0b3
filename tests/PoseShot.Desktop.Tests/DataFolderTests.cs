/*
 * Covers the choice of the data folder and the behaviour when writing there fails. The path rules
 * are tested on UserDataFolder.Resolve with a made-up environment; the other tests start the real
 * game, once with only a home folder to go by and once on a small disk that is nearly full.
 */
using PoseShot.Desktop.Hosting;

namespace PoseShot.Desktop.Tests;

/// <summary>Where the player's files go, and what happens when that place fills up.</summary>
public class DataFolderTests
{
    /// <summary>
    /// An XDG value that is null, empty or relative falls through to HOME, and a HOME that is
    /// missing or relative leaves no folder at all.
    /// </summary>
    [Theory]
    [InlineData("/x/cfg", "/home/p", "/x/cfg/PoseShot")]
    [InlineData(null, "/home/p", "/home/p/.config/PoseShot")]
    [InlineData("", "/home/p", "/home/p/.config/PoseShot")]
    [InlineData("relative/cfg", "/home/p", "/home/p/.config/PoseShot")]
    [InlineData(null, null, null)]
    [InlineData(null, "relative", null)]
    public void On_linux_the_folder_is_under_xdg_config_home_or_dot_config_and_never_relative(string? xdg, string? home, string? expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = home };
        var folder = UserDataFolder.Resolve(k => env.GetValueOrDefault(k), linux: true, out var problem);
        Assert.Equal(expected, folder);
        // With no folder to use, the message has to point the player to the option that sets one.
        if (expected is null) Assert.Contains("--data-dir", problem);
    }

    [Fact]
    public void Without_data_dir_a_home_with_no_config_folder_gets_one_created_and_the_working_directory_stays_empty()
    {
        using var tmp = new TempFolder();
        var home = tmp.Combine("home");
        var cwd = tmp.Combine("cwd");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(cwd);
        // XDG_CONFIG_HOME is set to empty so that a value from the machine running the tests
        // cannot reach the game and lead it away from this home.
        var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = "" };

        var r = PoseshotProcess.Run(cwd, null, env, "--headless", "--frames", "5");

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(Path.Combine(home, ".config", "PoseShot", "logs", "poseshot.log")), r.ToString());
        Assert.True(File.Exists(Path.Combine(home, ".config", "PoseShot", "data", "userData")), r.ToString());
        // Nothing may be written beside the game's working directory, even though no data folder
        // was named.
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));
    }

    [SmallDiskFact]
    public void On_a_full_disk_the_game_plays_on_and_says_once_that_the_log_is_dropping_lines()
    {
        using var disk = SmallDisk.Mount(256, out var whyNot) ?? throw new InvalidOperationException(whyNot);
        using var tmp = new TempFolder();
        // Only the data folder is on the small disk; the working directory stays on the normal
        // one.
        var data = Path.Combine(disk.Path, "data");
        // A little room for the first lines, then the disk is full for the rest of the run.
        disk.Fill(leaveBytes: 2048);

        var r = PoseshotProcess.Run(tmp.Path, null, "--headless", "--autoplay", "--frames", "6000", "--data-dir", data);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.DoesNotContain("Exception", r.StdErr);
        // Writing can fail again and again over 6000 frames, yet the warning may appear only once.
        // Assert.Single fails on none as well as on two.
        Assert.Single(r.ErrLines, l => l.Contains("cannot be written") && l.Contains("poseshot.log"));
        Assert.Contains("stopped after 6000 frames", r.StdErr);
    }
}
