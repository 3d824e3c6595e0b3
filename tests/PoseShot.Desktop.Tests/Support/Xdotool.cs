using System.Diagnostics;

namespace PoseShot.Desktop.Tests;

/// <summary>Drives the window of a running <c>poseshot</c> through the X server: finds it, resizes it, moves a real mouse.</summary>
public static class Xdotool
{
    public const string HowToEnable = "install xdotool (Debian: apt-get install xdotool; .ci/run installs it)";

    /// <summary>xdotool as found on PATH, as a shell would; none when it is not installed.</summary>
    public static string? Path =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => System.IO.Path.Combine(dir, "xdotool"))
            .FirstOrDefault(File.Exists);

    /// <summary>Why a test driven through xdotool cannot run here; none when it can.</summary>
    public static string? WhyNot =>
        !VirtualDisplay.Available ? VirtualDisplay.HowToEnable
        : Path is null ? "xdotool is not on PATH: " + HowToEnable
        : null;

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
    /// Starts <c>poseshot</c> on the test display with its frame trace on, so the test can wait for what each frame
    /// took in (a press, a key) and changed (the window's size, the scene, the pause) rather than sleep.
    /// </summary>
    public static RunningPoseshot StartTraced(string workingDirectory, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var traced = new Dictionary<string, string>(env ?? new Dictionary<string, string>()) { ["POSESHOT_DEBUG__TRACE"] = "1" };
        return PoseshotProcess.Start(workingDirectory, VirtualDisplay.Display, traced, args);
    }

    /// <summary>Raises and focuses the window, for the keys sent to it.</summary>
    public static void Focus(string window)
    {
        Run("windowraise", window);
        Run("windowfocus", "--sync", window);
    }

    /// <summary>Presses <paramref name="key"/> in the window and waits until a frame of the game has received it.</summary>
    public static void Key(RunningPoseshot running, string window, string key, string traced)
    {
        int mark = running.ErrMark;
        Run("key", "--window", window, key);
        running.WaitForTrace("key " + traced, mark);
    }

    /// <summary>
    /// A player's click at (<paramref name="x"/>, <paramref name="y"/>) in the window: the press is held until a
    /// frame has taken it (a press and release between two polls of the window would be one unseen change), then let go.
    /// </summary>
    public static void Click(RunningPoseshot running, string window, int x, int y)
    {
        Run("mousemove", "--window", window, S(x), S(y));
        int mark = running.ErrMark;
        Run("mousedown", "1");
        running.WaitForTrace("pointer down", mark);
        Run("mouseup", "1");
    }

    static string S(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs <c>poseshot</c> with <paramref name="args"/>, resizes its window once it shows, waits until a frame has
    /// taken the new size and closes it with Escape (the last frame, drawn at the new size, is its screenshot).
    /// </summary>
    public static ProcessResult RunResized(string workingDirectory, string[] args, int width, int height, IReadOnlyDictionary<string, string>? env = null)
    {
        using var running = StartTraced(workingDirectory, env, args);
        string id = WaitForWindow(running, TimeSpan.FromSeconds(60));
        int mark = running.ErrMark;
        Run("windowsize", "--sync", id, S(width), S(height));
        running.WaitForTrace($"window {S(width)}x{S(height)}", mark);
        Run("windowfocus", "--sync", id);
        Run("key", "--window", id, "Escape");
        return running.Finish(TimeSpan.FromMinutes(1));
    }
}

/// <summary>A window fact driven through xdotool; skipped, saying what is missing, without a display or without xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute() => Skip = Xdotool.WhyNot;
}

/// <summary>A window theory driven through xdotool; skipped, saying what is missing, without a display or without xdotool.</summary>
public sealed class XdotoolTheoryAttribute : TheoryAttribute
{
    public XdotoolTheoryAttribute() => Skip = Xdotool.WhyNot;
}
