using System.Runtime.InteropServices;

namespace PoseShot.Desktop.Hosting;

/// <summary>
/// Checks that a window can be opened before raylib tries: its window start does not fail cleanly without an X
/// display or GLX, it crashes the process.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>The virtual display the message suggests; tall enough for a 1080x1920 window.</summary>
    public const string XvfbRun = "xvfb-run -a -s \"-screen 0 1280x2048x24\"";

    static Task<string?>? s_early;

    /// <summary>
    /// Starts the check on a worker, where the display's libraries load while the command line is read; the next
    /// <see cref="Problem"/> takes its answer.
    /// </summary>
    public static void Begin() => s_early = Task.Run(Check);

    /// <summary>None when a window can be opened, else why not (one line, without the advice).</summary>
    public static string? Problem() => Interlocked.Exchange(ref s_early, null) is { } early ? early.GetAwaiter().GetResult() : Check();

    static string? Check()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (display.Length == 0) return "no display: the DISPLAY environment variable is not set";
        IntPtr d;
        try { d = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { return "no display: libX11.so.6 is missing (Debian: apt-get install libx11-6)"; }
        if (d == IntPtr.Zero) return $"no display: cannot open X display '{display}'";
        try
        {
            if (glXQueryExtension(d, out _, out _) == 0) return $"no display: X display '{display}' has no GLX (OpenGL) extension";
        }
        catch (DllNotFoundException)
        {
            return "no display: libGL.so.1 is missing (Debian: apt-get install libgl1 libglx-mesa0 libgl1-mesa-dri)";
        }
        finally
        {
            _ = XCloseDisplay(d);
        }
        return null;
    }

    /// <summary>The one line printed when <see cref="Problem"/> finds one.</summary>
    public static string Message(string problem) =>
        $"{problem}. Run without a window with --headless, or under a virtual display: {XvfbRun} <this command>";

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
}
