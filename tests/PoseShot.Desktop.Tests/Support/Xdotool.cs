using System.Diagnostics;

namespace PoseShot.Desktop.Tests;

/// <summary>Drives the window of a running <c>poseshot</c> through the X server: finds it, resizes it, moves a real mouse.</summary>
public static class Xdotool
{
    public const string HowToEnable = "install xdotool (Debian: apt-get install xdotool; .ci/run installs it)";

    public static string? Path => File.Exists("/usr/bin/xdotool") ? "/usr/bin/xdotool" : null;

    /// <summary>Runs xdotool on the test display and returns what it printed; throws when it fails.</summary>
    public static string Run(params string[] args)
    {
        var psi = new ProcessStartInfo(Path ?? throw new InvalidOperationException(HowToEnable))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = VirtualDisplay.Display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: exit {p.ExitCode} {stderr.Result}");
        return stdout.Result.Trim();
    }

    /// <summary>The id of the window of process <paramref name="pid"/>, once it is mapped.</summary>
    public static string WaitForWindow(RunningPoseshot running, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until && !running.HasExited)
        {
            try
            {
                string ids = Run("search", "--onlyvisible", "--pid", running.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (ids.Length > 0) return ids.Split('\n')[0].Trim();
            }
            catch (InvalidOperationException) { }   // exit 1: nothing found yet
            Thread.Sleep(100);
        }
        throw new TimeoutException("the poseshot window did not appear");
    }

    /// <summary>
    /// Runs <c>poseshot</c> with <paramref name="args"/>, resizes its window once it shows, lets it draw at the new
    /// size for a while and closes it with Escape (the last frame is its screenshot).
    /// </summary>
    public static ProcessResult RunResized(string workingDirectory, string[] args, int width, int height, IReadOnlyDictionary<string, string>? env = null)
    {
        using var running = PoseshotProcess.Start(workingDirectory, VirtualDisplay.Display, env, args);
        string id = WaitForWindow(running, TimeSpan.FromSeconds(60));
        Run("windowsize", "--sync", id, width.ToString(System.Globalization.CultureInfo.InvariantCulture), height.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(1500);
        Run("windowfocus", "--sync", id);
        Run("key", "--window", id, "Escape");
        return running.Finish(TimeSpan.FromMinutes(1));
    }
}
