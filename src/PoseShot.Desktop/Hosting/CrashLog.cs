using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using PoseShot.Platform.IO;

namespace PoseShot.Desktop.Hosting;

/// <summary>
/// What a crash leaves behind. An exception nobody handles, on any thread (the frame, a worker, the file writer),
/// writes <c>crash-&lt;UTC yyyyMMddTHHmmssZ&gt;.log</c> into the log folder (version and commit, system, runtime, the
/// exception with its stack, the last <see cref="RecentLines"/> log lines), writes the saves still waiting, and ends
/// the process with <see cref="ExitCodes.Crashed"/>. While a window is open, its main thread first shows a plain
/// message saying where the file is (<see cref="WindowLoop"/>), and the process ends when the player dismisses it.
/// </summary>
public static class CrashLog
{
    public const int RecentLines = 200;

    static readonly RecentLog s_recent = new(RecentLines);
    static readonly object s_gate = new();
    static string? s_folder;
    static Logger? s_log;
    static bool s_installed;
    static string? s_written;
    static volatile string? s_pending;
    static readonly ManualResetEventSlim s_shown = new();

    /// <summary>Set while a window can show the message; its loop then calls <see cref="TakePending"/> every frame.</summary>
    public static volatile bool WindowOpen;

    /// <summary>Where this run's crash logs go, and the log whose recent lines they carry.</summary>
    public static void Install(string logFolder, Logger log)
    {
        lock (s_gate)
        {
            s_folder = logFolder;
            s_log?.Remove(s_recent);
            s_log = log;
            log.Add(s_recent);
            if (s_installed) return;
            s_installed = true;
        }
        AppDomain.CurrentDomain.UnhandledException += static (_, e) => OnUnhandled(e.ExceptionObject as Exception);
    }

    /// <summary>
    /// Writes the crash log of <paramref name="e"/> (once a run: the first crash is the one worth reading) and the
    /// saves still waiting; returns the log's path, or none when it could not be written (said on standard error).
    /// </summary>
    public static string? Write(Exception e)
    {
        string? path;
        lock (s_gate)
        {
            if (s_written is not null) return s_written;
            path = s_written = WriteFile(e);
        }
        var where = path is null ? "no crash log could be written" : $"crash log: {path}";
        s_log?.Error(GameHost.OneLine($"crash: {e.GetType().Name}: {e.Message} on thread '{Thread.CurrentThread.Name ?? "unnamed"}'; {where}"));
        // What the player did up to the crash is kept: the writer is reentrant on its own thread.
        try { FileWriter.Flush(); }
        catch (Exception flush) { Console.Error.WriteLine("error: the saves still waiting could not be written: " + GameHost.OneLine(flush.Message)); }
        return path;
    }

    static void OnUnhandled(Exception? e)
    {
        e ??= new InvalidOperationException("an unhandled error of no .NET type");
        var path = Write(e);
        if (WindowOpen)
        {
            // The window's thread shows the message and ends the process; this thread waits for it. A window that does
            // not take it up within a few seconds (its thread is stuck) is not waited for.
            s_pending = path ?? "";
            if (!s_shown.Wait(TimeSpan.FromSeconds(3))) Terminate();
            Thread.Sleep(Timeout.Infinite);
        }
        Terminate();
    }

    /// <summary>
    /// Ends the process at once with <see cref="ExitCodes.Crashed"/>: the crash log and the saves are written by then.
    /// Not Environment.Exit, whose exit handlers wait for threads an unhandled exception leaves behind (the process
    /// hung when the file writer's thread crashed); not the runtime's own abort, which dumps core.
    /// </summary>
    public static void Terminate()
    {
        Console.Error.Flush();
        if (OperatingSystem.IsWindows()) TerminateProcess(GetCurrentProcess(), ExitCodes.Crashed);
        else _exit(ExitCodes.Crashed);
    }

    [DllImport("kernel32", SetLastError = true)]
    static extern bool TerminateProcess(IntPtr process, int exitCode);

    [DllImport("kernel32")]
    static extern IntPtr GetCurrentProcess();

    [DllImport("libc")]
    static extern void _exit(int status);

    /// <summary>On the window's thread: the crash log another thread wrote ("" when none could be), once.</summary>
    public static string? TakePending()
    {
        var p = s_pending;
        if (p is null) return null;
        s_pending = null;
        s_shown.Set();
        return p;
    }

    /// <summary>The message the window shows, line by line.</summary>
    public static IReadOnlyList<string> Message(string? path) =>
    [
        "PoseShot has stopped because of an error.",
        "",
        path is { Length: > 0 } ? "A crash log was written to:" : "No crash log could be written.",
        .. path is { Length: > 0 } ? [path] : Array.Empty<string>(),
        "",
        "Please attach it to your bug report.",
        "Your progress up to now is saved.",
        "",
        "Press any key or close the window.",
    ];

    static string? WriteFile(Exception e)
    {
        if (s_folder is null) return null;
        var now = DateTime.UtcNow;
        var stamp = now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(s_folder);
            var path = Path.Combine(s_folder, $"crash-{stamp}.log");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(s_folder, $"crash-{stamp}-{n}.log");
            // A fresh file: never through a link or over another crash's log.
            using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            using var w = new StreamWriter(file);
            w.WriteLine("PoseShot crash log");
            w.WriteLine($"time:     {now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)}");
            w.WriteLine($"version:  {Version}");
            w.WriteLine($"system:   {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})");
            w.WriteLine($"runtime:  {RuntimeInformation.FrameworkDescription} ({RuntimeInformation.RuntimeIdentifier}, {RuntimeInformation.ProcessArchitecture})");
            w.WriteLine($"command:  {string.Join(' ', Environment.GetCommandLineArgs().Skip(1))}");
            w.WriteLine($"thread:   {Thread.CurrentThread.Name ?? "unnamed"} ({Environment.CurrentManagedThreadId})");
            w.WriteLine();
            w.WriteLine(e.ToString());
            w.WriteLine();
            var lines = s_recent.Lines();
            w.WriteLine($"The last {lines.Count} log lines:");
            foreach (var l in lines) w.WriteLine(l);
            w.Flush();
            file.Flush(flushToDisk: true);
            return path;
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: the crash log cannot be written in {s_folder}: {GameHost.OneLine(io.Message)}");
            return null;
        }
    }

    /// <summary>The version and the commit, as <c>--version</c> prints them.</summary>
    public static string Version =>
        typeof(CrashLog).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The last lines of the log, kept without allocating per line: a ring of the lines' own strings.</summary>
    sealed class RecentLog(int size) : ILogSink
    {
        readonly (DateTime Time, LogLevel Level, string Text)[] _ring = new (DateTime, LogLevel, string)[size];
        int _next, _count;

        public void Write(LogLevel level, string message)
        {
            lock (_ring)
            {
                _ring[_next] = (DateTime.UtcNow, level, message);
                _next = (_next + 1) % _ring.Length;
                if (_count < _ring.Length) _count++;
            }
        }

        public List<string> Lines()
        {
            lock (_ring)
            {
                var lines = new List<string>(_count);
                for (int i = 0; i < _count; i++)
                {
                    var (t, level, text) = _ring[(_next - _count + i + _ring.Length) % _ring.Length];
                    lines.Add($"{t.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)} {level.ToString().ToUpperInvariant(),-7} {text}");
                }
                return lines;
            }
        }
    }
}
