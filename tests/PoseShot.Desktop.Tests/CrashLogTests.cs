namespace PoseShot.Desktop.Tests;

/// <summary>A crash on any of the game's threads leaves a crash log, a non-zero exit and the save as it was.</summary>
public class CrashLogTests
{
    [Theory]
    [InlineData("frame", "DebugCrash.AfterFrame")]
    [InlineData("worker", "DebugCrash")]
    [InlineData("writer", "FileWriter.Drain")]
    public void A_crash_writes_one_crash_log_with_the_stack_exits_3_and_keeps_the_save(string where, string inStack)
    {
        using var tmp = new TempFolder();
        var data = tmp.Combine("data");
        Directory.CreateDirectory(Path.Combine(data, "data"));
        File.WriteAllBytes(Path.Combine(data, "data", "userData"), DataFolderTests.SaveAt(41));
        var env = new Dictionary<string, string> { ["POSESHOT_DEBUG__CRASH"] = where };

        var r = PoseshotProcess.Run(tmp.Path, null, env, "--headless", "--frames", "120", "--data-dir", data);

        Assert.True(r.ExitCode == 3, r.ToString());
        var crash = Assert.Single(Directory.GetFiles(Path.Combine(data, "logs"), "crash-*.log"));
        Assert.Matches(@"crash-\d{8}T\d{6}Z\.log$", crash);
        var text = File.ReadAllText(crash);
        Assert.Contains($"asked for by POSESHOT_DEBUG__CRASH={where}", text);
        Assert.Contains(inStack, text);
        Assert.Matches(@"version:\s+\d+\.\d+\.\d+\+[0-9a-f]{7,40}", text);
        Assert.Contains("The last ", text);
        Assert.Contains("poseshot: scene Main", text);
        Assert.Contains("crash log: " + crash, r.StdErr);
        Assert.Equal(41, DataFolderTests.Counter(Path.Combine(data, "data", "userData")));
    }
}

/// <summary>In the window a crash waits on its message (where the crash log is) until a key, then exits 3.</summary>
public class CrashWindowTests
{
    [XdotoolTheory]
    [InlineData("frame")]
    [InlineData("worker")]
    public void The_window_says_where_the_crash_log_is_until_a_key_is_pressed(string where)
    {
        using var tmp = new TempFolder();
        var logs = tmp.Combine("data", "logs");
        var env = new Dictionary<string, string> { ["POSESHOT_DEBUG__CRASH"] = where };
        using var window = DrivenWindow.Start(tmp.Path, env, "--stage", "0", "--size", "540x960", "--data-dir", tmp.Combine("data"));
        var running = window.Running;
        // The log is written before the message is drawn.
        running.WaitForLine("trace: crash message shown");
        Assert.Single(Directory.GetFiles(logs, "crash-*.log"));
        window.Focus();
        window.Run("key", "--window", window.Id, "space");
        var r = running.Finish(TimeSpan.FromSeconds(30));
        Assert.True(r.ExitCode == 3, r.ToString());
        Assert.Contains("crash log: ", r.StdErr);
        // The message held the window open until the player's key ended it, not until a time ran out.
        Assert.Contains("trace: crash message closed by the player", r.StdErr);
    }
}
