using System.Diagnostics;

namespace PoseShot.Desktop.Tests;

/// <summary>
/// The X display window tests draw on: the one in DISPLAY, else an Xvfb server started once for this test run
/// (tall enough for a 1080x1920 window) and stopped when the run ends.
/// </summary>
public static class VirtualDisplay
{
    public const string HowToEnable =
        "window tests need an X display: set DISPLAY, or install Xvfb (Debian: apt-get install xvfb; .ci/run installs it)";

    static readonly Lazy<string?> s_display = new(Start);

    /// <summary>True when a display is set or Xvfb can be started.</summary>
    public static bool Available =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || FindXvfb() is not null;

    /// <summary>The display name (":N"); starts Xvfb on first use when none is set.</summary>
    public static string Display => s_display.Value ?? throw new InvalidOperationException(HowToEnable);

    static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, "Xvfb");
            if (File.Exists(f)) return f;
        }
        return null;
    }

    static string? Start()
    {
        var set = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(set)) return set;
        var xvfb = FindXvfb();
        if (xvfb is null) return null;

        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd: the server picks a free display and writes its number to stdout once it accepts clients.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x2048x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not report a display within 20 s");
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { server.Kill(); server.WaitForExit(2000); }
            catch (InvalidOperationException) { }
        };
        return ":" + line.Result.Trim();
    }
}

/// <summary>A fact that needs an X display; skipped, saying how to enable it, when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!VirtualDisplay.Available) Skip = VirtualDisplay.HowToEnable;
    }
}

/// <summary>A theory that needs an X display; skipped, saying how to enable it, when there is none.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!VirtualDisplay.Available) Skip = VirtualDisplay.HowToEnable;
    }
}
