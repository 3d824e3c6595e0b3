/*
 * Checks how the game picks its data, settings and log folders on each system, how files from an
 * older place are moved there, and how a run behaves on a full disk. Folder choice is tested in
 * process with made-up environment lookups, while the first-run move and the full disk use a real
 * game process. SaveAt and Counter are a pair that write and read an encrypted save holding one
 * number, so a test can tell by that number which save ended up where. Other tests of the project
 * use them too.
 */
using System.Text;
using System.Text.Json;
using PoseShot.Desktop.Hosting;
using PoseShot.Game.Persistence;
using PoseShot.Platform.IO;

namespace PoseShot.Desktop.Tests;

/// <summary>Where the player's files go, and what happens when that place fills up.</summary>
public class DataFolderTests
{
    /// <summary>
    /// Resolves the Linux folders from these four variables alone and joins them as "data config
    /// logs", or gives null when no usable set exists. The special-folder lookup returns null, so
    /// nothing from the real machine leaks in.
    /// </summary>
    static string? Linux(string? xdgData, string? xdgConfig, string? xdgState, string? home)
    {
        var env = new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = xdgData, ["XDG_CONFIG_HOME"] = xdgConfig, ["XDG_STATE_HOME"] = xdgState, ["HOME"] = home,
        };
        var f = GameFolders.Resolve(k => env.GetValueOrDefault(k), HostSystem.Linux, _ => null, out var problem);
        // A refusal has to tell the player the way out, which is naming a folder by hand.
        if (f is null) Assert.Contains("--data-dir", problem);
        return f is null ? null : $"{f.Data} {f.Config} {f.Logs}";
    }

    /// <summary>
    /// Empty and relative XDG values count as unset and fall back to HOME, as the third case shows
    /// with "" and "rel/c". HOME is needed only when one of the three is missing: the fourth case
    /// resolves without it, the fifth lacks a config folder and gives null. A relative HOME is
    /// refused as well.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "/home/p", "/home/p/.local/share/PoseShot /home/p/.config/PoseShot /home/p/.local/state/PoseShot")]
    [InlineData("/d", "/c", "/s", "/home/p", "/d/PoseShot /c/PoseShot /s/PoseShot")]
    [InlineData("", "rel/c", "", "/home/p", "/home/p/.local/share/PoseShot /home/p/.config/PoseShot /home/p/.local/state/PoseShot")]
    [InlineData("/d", "/c", "/s", null, "/d/PoseShot /c/PoseShot /s/PoseShot")]
    [InlineData("/d", null, "/s", null, null)]
    [InlineData(null, null, null, "relative", null)]
    public void On_linux_data_settings_and_logs_follow_the_xdg_folders_and_are_never_relative(
        string? data, string? config, string? state, string? home, string? expected) =>
        Assert.Equal(expected, Linux(data, config, state, home));

    [Fact]
    public void On_windows_the_logs_stay_on_the_machine_and_on_macos_they_go_to_library_logs()
    {
        // Roaming and local folders get different roots, so a log path built on the wrong one is
        // caught.
        string? Special(Environment.SpecialFolder f) => f switch
        {
            Environment.SpecialFolder.ApplicationData => "/roam",
            Environment.SpecialFolder.LocalApplicationData => "/local",
            _ => null,
        };
        var win = GameFolders.Resolve(_ => null, HostSystem.Windows, Special, out _)!;
        Assert.Equal((Path.Combine("/roam", "PoseShot"), Path.Combine("/roam", "PoseShot"), Path.Combine("/local", "PoseShot", "logs")), (win.Data, win.Config, win.Logs));
        // Special would answer "/roam" here too, so the expected paths show that macOS builds on
        // HOME instead.
        var mac = GameFolders.Resolve(k => k == "HOME" ? "/Users/p" : null, HostSystem.MacOS, Special, out _)!;
        Assert.Equal(Path.Combine("/Users/p", "Library", "Application Support", "PoseShot"), mac.Data);
        Assert.Equal(mac.Data, mac.Config);
        Assert.Equal(Path.Combine("/Users/p", "Library", "Logs", "PoseShot"), mac.Logs);
    }

    /// <summary>A save at <paramref name="counter"/> in the store's layout, under the build's key.</summary>
    internal static byte[] SaveAt(int counter)
    {
        // The IV comes back as text together with the cipher text, and both are stored as UTF-8
        // bytes, each behind its own four-byte length.
        var (iv, base64) = JsonDataManager.EncryptAesBase64($"{{\"playNum\":{counter}}}");
        var ivBytes = Encoding.UTF8.GetBytes(iv);
        var text = Encoding.UTF8.GetBytes(base64);
        return [.. BitConverter.GetBytes(ivBytes.Length), .. ivBytes, .. BitConverter.GetBytes(text.Length), .. text];
    }

    /// <summary>
    /// Reads back the number that SaveAt stores, by walking the same layout. If the IV text were 24
    /// bytes long, the second length would sit at offset 28 and the cipher text at 32. A damaged
    /// file throws, which fails the calling test.
    /// </summary>
    internal static int Counter(string file)
    {
        var bytes = File.ReadAllBytes(file);
        int l1 = BitConverter.ToInt32(bytes, 0);
        string iv = Encoding.UTF8.GetString(bytes, 4, l1);
        int l2 = BitConverter.ToInt32(bytes, 4 + l1);
        var json = JsonDataManager.DecryptAesBase64(Encoding.UTF8.GetString(bytes, 8 + l1, l2), iv);
        return JsonDocument.Parse(json).RootElement.GetProperty("playNum").GetInt32();
    }

    [Fact]
    public void A_players_files_in_the_old_config_folder_move_to_the_xdg_places_on_the_first_run_and_the_working_directory_stays_empty()
    {
        using var tmp = new TempFolder();
        var home = tmp.Combine("home");
        // The game runs in a folder apart from home, so any file written to a relative path shows
        // up there at the end.
        var cwd = tmp.Combine("cwd");
        var old = Path.Combine(home, ".config", "PoseShot");
        Directory.CreateDirectory(Path.Combine(old, "data"));
        Directory.CreateDirectory(Path.Combine(old, "analytics"));
        Directory.CreateDirectory(Path.Combine(old, "logs"));
        Directory.CreateDirectory(cwd);
        File.WriteAllBytes(Path.Combine(old, "data", "userData"), SaveAt(41));
        File.WriteAllText(Path.Combine(old, "data", "sound"), "off");
        File.WriteAllText(Path.Combine(old, "analytics", "events.jsonl"), "{\"old\":1}\n");
        File.WriteAllText(Path.Combine(old, "logs", "poseshot.log"), "an old line\n");
        // Empty XDG values override those of the machine running the test, so every folder derives
        // from the temporary home. No --data-dir is passed below, because that would bypass the
        // default places under test.
        var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = "", ["XDG_DATA_HOME"] = "", ["XDG_STATE_HOME"] = "" };

        var r = PoseshotProcess.Run(cwd, null, env, "--headless", "--frames", "5");

        Assert.True(r.ExitCode == 0, r.ToString());
        var data = Path.Combine(home, ".local", "share", "PoseShot");
        // The run itself may raise the counter, so the check is for at least 41; a fresh save
        // would start below that.
        Assert.True(Counter(Path.Combine(data, "data", "userData")) >= 41, r.ToString());
        Assert.Equal("off", File.ReadAllText(Path.Combine(data, "data", "sound")));
        Assert.StartsWith("{\"old\":1}", File.ReadAllText(Path.Combine(data, "analytics", "events.jsonl")));
        var log = File.ReadAllText(Path.Combine(home, ".local", "state", "PoseShot", "poseshot.log"));
        // The old line comes first and the new run's lines follow it, so the log was moved before
        // the game began writing to it.
        Assert.StartsWith("an old line", log);
        Assert.Contains("moved from " + Path.Combine(old, "data"), log);
        Assert.False(Directory.Exists(Path.Combine(old, "data")), "the old data folder is left behind");
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));

        // The next run finds nothing to move and says nothing of it.
        r = PoseshotProcess.Run(cwd, null, env, "--headless", "--frames", "5");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.DoesNotContain("folders:", r.StdErr);
    }

    [Fact]
    public void A_move_that_cannot_be_made_leaves_the_old_files_and_says_so_once_and_a_taken_name_keeps_both_files()
    {
        using var tmp = new TempFolder();
        var old = tmp.Combine("old");
        // The old folder is also the settings folder here, as it is on Linux, so only data and
        // logs have somewhere to go.
        var folders = new GameFolders(tmp.Combine("new-data"), tmp.Combine("old"), tmp.Combine("new-logs"));
        Directory.CreateDirectory(Path.Combine(old, "data"));
        File.WriteAllBytes(Path.Combine(old, "data", "userData"), SaveAt(41));
        File.WriteAllText(Path.Combine(old, "data", "progress"), "3");
        // The new data folder has a save of its own already: it is the one the game uses; the old one stays.
        Directory.CreateDirectory(Path.Combine(folders.Data, "data"));
        // The counters 7 and 41 tell the two saves apart after the move.
        File.WriteAllBytes(Path.Combine(folders.Data, "data", "userData"), SaveAt(7));
        // The log folder's place is taken by a file: the logs cannot move.
        Directory.CreateDirectory(Path.Combine(old, "logs"));
        File.WriteAllText(Path.Combine(old, "logs", "poseshot.log"), "kept\n");
        // A file at this path stops a directory from being made there, which forces the log move
        // to fail.
        File.WriteAllText(folders.Logs, "in the way");

        // Runs in process and returns its messages with their levels, so they can be checked
        // without reading a log.
        var lines = FolderMigration.Run(old, folders);

        Assert.Equal(7, Counter(Path.Combine(folders.Data, "data", "userData")));
        Assert.Equal(41, Counter(Path.Combine(old, "data", "userData")));
        // Files move one by one: progress has no rival in the new folder, so it goes even though
        // userData stays.
        Assert.Equal("3", File.ReadAllText(Path.Combine(folders.Data, "data", "progress")));
        Assert.False(File.Exists(Path.Combine(old, "data", "progress")));
        Assert.Equal("kept\n", File.ReadAllText(Path.Combine(old, "logs", "poseshot.log")));
        Assert.Single(lines, l => l.Level == LogLevel.Warning && l.Text.Contains("userData stay in"));
        Assert.Single(lines, l => l.Level == LogLevel.Warning && l.Text.Contains("logs could not be moved") && l.Text.Contains("stay where they were"));
        // No file may be left under an in-between name by a move that was begun.
        Assert.Empty(Directory.GetFiles(folders.Data, "*.moving-*", SearchOption.AllDirectories));
    }

    [SmallDiskFact]
    public void On_a_full_disk_the_game_plays_on_and_says_once_that_the_log_is_dropping_lines()
    {
        // A failed mount gives null and throws with the reason, so the test cannot pass without
        // its small disk.
        using var disk = SmallDisk.Mount(256, out var whyNot) ?? throw new InvalidOperationException(whyNot);
        using var tmp = new TempFolder();
        var data = Path.Combine(disk.Path, "data");
        // A little room for the first lines, then the disk is full for the rest of the run.
        disk.Fill(leaveBytes: 2048);

        var r = PoseshotProcess.Run(tmp.Path, null, "--headless", "--autoplay", "--frames", "6000", "--data-dir", data);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.DoesNotContain("Exception", r.StdErr);
        // Many lines are lost over 6000 frames, but the warning must come once and not for each of
        // them.
        Assert.Single(r.ErrLines, l => l.Contains("cannot be written") && l.Contains("poseshot.log"));
        // Reaching the last frame shows that the failed writes did not end the run early.
        Assert.Contains("stopped after 6000 frames", r.StdErr);
    }
}
