/*
 * Starts the game as separate processes against one data folder to check who may hold it, what a
 * killed holder leaves behind and which temporary files a start deletes. The two tests about
 * holding the folder start a first game, then poll its log through Loaded, since that line proves
 * the folder is already taken. Only then do they start a rival or kill the holder. Results are
 * read from exit codes, stderr and the files on disk.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace PoseShot.Desktop.Tests;

/// <summary>One game per data folder, checked with real processes.</summary>
public partial class DataFolderLockTests
{
    /// <summary>Whether the run's log says its start scene has loaded (the folder is held from before that).</summary>
    static bool Loaded(string log) => File.Exists(log) && File.ReadAllText(log).Contains("scene Main loaded", StringComparison.Ordinal);

    /// <summary>
    /// The first game gets 5000 frames so that it is still running when the second one tries the
    /// folder. Had it ended by then, the second would get the folder and exit 0 instead of 1.
    /// </summary>
    [Fact]
    public void A_second_game_on_the_folder_is_refused_and_the_first_loses_no_event_or_line()
    {
        using var tmp = new TempFolder();
        string data = tmp.Combine("data");
        using var first = PoseshotProcess.Start(tmp.Path, null, null, "--headless", "--autoplay", "--frames", "5000", "--data-dir", data);
        string log = Path.Combine(data, "logs", "poseshot.log");
        // Held from before the start scene loads.
        var clock = Stopwatch.StartNew();
        // Leaving the loop when the first game exits makes a failed start show at once instead of
        // after the full minute.
        while (!Loaded(log) && clock.Elapsed < TimeSpan.FromSeconds(60) && !first.HasExited)
            Thread.Sleep(20);
        Assert.True(Loaded(log), "the first game never loaded its start scene");

        var second = PoseshotProcess.Run(tmp.Path, null, "--headless", "--autoplay", "--frames", "600", "--data-dir", data);
        var firstRun = first.Finish(TimeSpan.FromMinutes(2));

        Assert.True(second.ExitCode == 1, second.ToString());
        var line = Assert.Single(second.ErrLines);
        Assert.Contains(data, line);
        Assert.Contains("in use by another PoseShot", line);
        Assert.True(firstRun.ExitCode == 0, firstRun.ToString());

        // Every event of the first run is a whole line of its session, as many of each kind as it sent.
        var events = File.ReadAllLines(Path.Combine(data, "analytics", "events.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // One distinct session id means that no event of the refused game reached the file.
        Assert.Single(events.Select(e => e.GetProperty("session").GetString()).Distinct());
        // The game's own closing summary gives the expected counts, so a lost or doubled event
        // shows as a mismatch with the file.
        var sent = SentLine().Match(firstRun.StdErr);
        Assert.True(sent.Success, firstRun.StdErr);
        Assert.Equal(int.Parse(sent.Groups[1].Value), events.Count(e => e.GetProperty("status").GetString() == "start"));
        Assert.Equal(int.Parse(sent.Groups[2].Value), events.Count(e => e.GetProperty("status").GetString() == "complete"));
        Assert.Equal(int.Parse(sent.Groups[3].Value), events.Count(e => e.GetProperty("status").GetString() == "fail"));
        // Without at least one completed stage, the counts above could agree at zero and prove
        // nothing.
        Assert.True(int.Parse(sent.Groups[2].Value) > 0, firstRun.StdErr);
        // The log file holds the first run's lines, each whole, and none of the second's.
        var lines = File.ReadAllLines(log);
        // Two writers on one file could split or join lines; a fragment would lack the leading UTC
        // time and level.
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (INFO|WARNING|ERROR) ", l));
        Assert.Single(lines, l => l.Contains("poseshot: scene Main"));
    }

    [Fact]
    public void A_killed_game_leaves_the_folder_free_for_the_next()
    {
        using var tmp = new TempFolder();
        string data = tmp.Combine("data");
        using (var first = PoseshotProcess.Start(tmp.Path, null, null, "--headless", "--autoplay", "--frames", "100000", "--data-dir", data))
        {
            string log = Path.Combine(data, "logs", "poseshot.log");
            var clock = Stopwatch.StartNew();
            while (!Loaded(log) && clock.Elapsed < TimeSpan.FromSeconds(60) && !first.HasExited)
                Thread.Sleep(20);
            Assert.True(Loaded(log), "the first game never loaded its start scene");
            // Kill ends the process without running its shutdown code, so nothing in the game gets
            // a chance to release the folder itself.
            Process.GetProcessById(first.Id).Kill();
            // Wait for the killed process to be gone before the next start, which could otherwise
            // still find the folder held.
            first.Finish(TimeSpan.FromSeconds(30));
        }

        var next = PoseshotProcess.Run(tmp.Path, null, "--headless", "--frames", "60", "--data-dir", data);
        Assert.True(next.ExitCode == 0, next.ToString());
    }

    [Fact]
    public void The_start_sweeps_the_games_own_leftover_temporary_files_and_nothing_else()
    {
        using var tmp = new TempFolder();
        string data = tmp.Combine("data");
        string records = Path.Combine(data, "data");
        Directory.CreateDirectory(records);
        // Two shapes are swept: a dot, a known file name, eight letters or digits and .tmp, or the
        // plain name with .tmp. The others each miss in one way: notes is not a game file, "short"
        // has five characters, and .bak or .txt follows the .tmp.
        string[] leftovers = [".userData.Ab3dE6g8.tmp", ".progress.ZZZZ0000.tmp", ".records.q1w2e3r4.tmp", "progress.tmp", "sound.tmp"];
        string[] others = ["notes.tmp", ".userData.short.tmp", ".progress.Ab3dE6g8.tmp.bak", "userData.unreadable-20260101T000000Z", "progress.tmp.txt"];
        foreach (var f in leftovers.Concat(others)) File.WriteAllText(Path.Combine(records, f), "x");
        // The settings file lives one level above the records, so the sweep has to cover both
        // folders.
        File.WriteAllText(Path.Combine(data, ".settings.json.Q9w8E7r6.tmp"), "{}");

        var r = PoseshotProcess.Run(tmp.Path, null, "--headless", "--frames", "30", "--data-dir", data);

        Assert.True(r.ExitCode == 0, r.ToString());
        foreach (var f in leftovers) Assert.False(File.Exists(Path.Combine(records, f)), f);
        foreach (var f in others) Assert.True(File.Exists(Path.Combine(records, f)), f);
        Assert.False(File.Exists(Path.Combine(data, ".settings.json.Q9w8E7r6.tmp")));
    }

    [GeneratedRegex(@"analytics events sent: (\d+) start, (\d+) complete, (\d+) fail")]
    private static partial Regex SentLine();
}
