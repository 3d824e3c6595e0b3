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

    /// <summary>Why a test driven through xdotool (on an X server of its own) cannot run here; none when it can.</summary>
    public static string? WhyNot =>
        XServer.FindXvfb() is null ? "Xvfb is not on PATH (a window driven by keys and clicks gets an X server of its own): install Xvfb (Debian: apt-get install xvfb; .ci/run installs it)"
        : Path is null ? "xdotool is not on PATH: " + HowToEnable
        : null;

    /// <summary>Runs xdotool on <paramref name="display"/> and returns what it printed; throws when it fails.</summary>
    public static string Run(string display, params string[] args)
    {
        var psi = new ProcessStartInfo(Path ?? throw new InvalidOperationException(HowToEnable))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: exit {p.ExitCode} {stderr.Result}");
        return stdout.Result.Trim();
    }

    /// <summary>
    /// Runs <c>poseshot</c> with <paramref name="args"/>, resizes its window once it shows, waits until a frame has
    /// taken the new size and closes it with Escape (the last frame, drawn at the new size, is its screenshot).
    /// </summary>
    public static ProcessResult RunResized(string workingDirectory, string[] args, int width, int height, IReadOnlyDictionary<string, string>? env = null)
    {
        using var window = DrivenWindow.Start(workingDirectory, env, args);
        window.Resize(width, height);
        window.Focus();
        window.Key("Escape", "Escape");
        return window.Finish(TimeSpan.FromMinutes(1));
    }
}

/// <summary>
/// A <c>poseshot</c> window driven by a real keyboard and mouse, on an X server of its own: keys go to the window
/// that has the focus and clicks to the one on top, and a window another test opens meanwhile would take both.
/// The child runs with its frame trace on (<c>POSESHOT_DEBUG__TRACE=1</c>), so each step waits until a frame has
/// taken what was sent rather than sleeping.
/// </summary>
public sealed class DrivenWindow : IDisposable
{
    readonly XServer _server;

    public RunningPoseshot Running { get; }
    /// <summary>The X id of the window, once mapped.</summary>
    public string Id { get; }

    DrivenWindow(XServer server, RunningPoseshot running, string id) => (_server, Running, Id) = (server, running, id);

    public static DrivenWindow Start(string workingDirectory, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var server = XServer.Start() ?? throw new InvalidOperationException(Xdotool.WhyNot);
        RunningPoseshot? running = null;
        try
        {
            var traced = new Dictionary<string, string>(env ?? new Dictionary<string, string>()) { ["POSESHOT_DEBUG__TRACE"] = "1" };
            running = PoseshotProcess.Start(workingDirectory, server.Display, traced, args);
            return new DrivenWindow(server, running, WaitForWindow(server.Display, running, TimeSpan.FromSeconds(60)));
        }
        catch
        {
            running?.Dispose();
            server.Dispose();
            throw;
        }
    }

    static string WaitForWindow(string display, RunningPoseshot running, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until && !running.HasExited)
        {
            try
            {
                string ids = Xdotool.Run(display, "search", "--onlyvisible", "--pid", S(running.Id));
                if (ids.Length > 0) return ids.Split('\n')[0].Trim();
            }
            catch (InvalidOperationException) { }   // exit 1: nothing found yet
            Thread.Sleep(100);
        }
        throw new TimeoutException("the poseshot window did not appear");
    }

    /// <summary>Runs xdotool on this window's server.</summary>
    public string Run(params string[] args) => Xdotool.Run(_server.Display, args);

    /// <summary>Raises and focuses the window, for the keys sent to it.</summary>
    public void Focus()
    {
        Run("windowraise", Id);
        Run("windowfocus", "--sync", Id);
    }

    /// <summary>Presses <paramref name="key"/> (an X key name) and waits until a frame has received it as <paramref name="traced"/>.</summary>
    public void Key(string key, string traced)
    {
        int mark = Running.ErrMark;
        Run("key", "--window", Id, key);
        Running.WaitForTrace("key " + traced, mark);
    }

    /// <summary>
    /// A player's click at (<paramref name="x"/>, <paramref name="y"/>) in the window: the press is held until a
    /// frame has taken it (a press and release between two polls of the window would be one unseen change), then let go.
    /// </summary>
    public void Click(int x, int y)
    {
        Run("mousemove", "--window", Id, S(x), S(y));
        int mark = Running.ErrMark;
        Run("mousedown", "1");
        Running.WaitForTrace("pointer down", mark);
        Run("mouseup", "1");
    }

    /// <summary>Resizes the window and waits until a frame has taken the new size.</summary>
    public void Resize(int width, int height)
    {
        int mark = Running.ErrMark;
        Run("windowsize", "--sync", Id, S(width), S(height));
        Running.WaitForTrace($"window {S(width)}x{S(height)}", mark);
    }

    public ProcessResult Finish(TimeSpan timeout) => Running.Finish(timeout);

    static string S(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        Running.Dispose();
        _server.Dispose();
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
