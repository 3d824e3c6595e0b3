using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PoseShot.Desktop.Tests;

/// <summary>
/// The X display window tests draw on: the one in DISPLAY, else an Xvfb server started once for this test run
/// (tall enough for a 1080x1920 window). Before the first test uses it, this process opens a connection of its
/// own and holds it for the whole run.
/// </summary>
/// <remarks>
/// An X server resets when its last client leaves, and a client connecting during the reset is dropped: its
/// XOpenDisplay fails ("cannot open X display"). Window tests run side by side, each child connecting and leaving,
/// so without a client that stays one test's child could arrive just as another's left. The held connection keeps
/// the count of clients above zero, on our own server or on one given in DISPLAY; it also proves the server
/// accepts clients before any test starts. Our server is started with <c>-terminate</c>: when this process ends,
/// however it ends, its connection closes and the server exits, removing its socket.
/// </remarks>
public static class VirtualDisplay
{
    public const string HowToEnable =
        "window tests need an X display: set DISPLAY, or install Xvfb (Debian: apt-get install xvfb; .ci/run installs it)";

    static readonly Lazy<string?> s_display = new(Start);
    static IntPtr s_held;
    // The server started for this run, kept for the process's life.
    static XServer? s_own;

    /// <summary>True when a display is set or Xvfb can be started.</summary>
    public static bool Available =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || XServer.FindXvfb() is not null;

    /// <summary>The display name (":N"), accepting clients; starts Xvfb on first use when none is set.</summary>
    public static string Display => s_display.Value ?? throw new InvalidOperationException(HowToEnable);

    static string? Start()
    {
        var set = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(set))
        {
            s_held = XServer.Hold(set, () => "");
            return set;
        }
        s_own = XServer.Start();
        return s_own?.Display;
    }
}

/// <summary>
/// An Xvfb server started by this process (tall enough for a 1080x1920 window), on a display no live server holds,
/// with a connection of this process's own that keeps it up: started with <c>-terminate</c>, it exits when that
/// connection closes, on <see cref="Dispose"/> or however this process ends.
/// </summary>
public sealed class XServer : IDisposable
{
    readonly Process _server;
    IntPtr _held;

    public string Display { get; }

    XServer(Process server, string display, IntPtr held) => (_server, Display, _held) = (server, display, held);

    public static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, "Xvfb");
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>A new server accepting clients; none when Xvfb is not installed.</summary>
    public static XServer? Start()
    {
        var xvfb = FindXvfb();
        if (xvfb is null) return null;

        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd: the server picks a display no live server holds (it binds the display's sockets, replacing
        // a stale socket file) and writes its number to stdout once it accepts clients.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x2048x24", "-nolisten", "tcp", "-terminate" })
            psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        var errors = new System.Text.StringBuilder();
        server.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        server.BeginErrorReadLine();
        string ServerErrors() { lock (errors) return errors.ToString(); }
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not report a display within 20 s\n" + ServerErrors());
        }
        string display = ":" + line.Result.Trim();
        try { return new XServer(server, display, Hold(display, ServerErrors)); }
        catch (InvalidOperationException)
        {
            server.Kill();
            throw;
        }
    }

    /// <summary>Opens a connection to <paramref name="display"/> for the caller to keep.</summary>
    internal static IntPtr Hold(string display, Func<string> serverErrors)
    {
        IntPtr held;
        try { held = XOpenDisplay(display); }
        catch (DllNotFoundException e) { throw new InvalidOperationException("window tests need libX11.so.6 (Debian: apt-get install libx11-6)", e); }
        if (held == IntPtr.Zero)
            throw new InvalidOperationException($"X display '{display}' does not accept clients\n{serverErrors()}");
        return held;
    }

    public void Dispose()
    {
        // The server (started with -terminate) exits once this, its last client, leaves.
        if (_held != IntPtr.Zero) _ = XCloseDisplay(_held);
        _held = IntPtr.Zero;
        if (!_server.WaitForExit(TimeSpan.FromSeconds(5))) _server.Kill();
        _server.Dispose();
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);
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
