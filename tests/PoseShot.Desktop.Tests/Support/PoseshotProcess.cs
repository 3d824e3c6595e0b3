using System.Diagnostics;

namespace PoseShot.Desktop.Tests;

/// <summary>What a run of the real <c>poseshot</c> binary printed and returned.</summary>
public sealed record ProcessResult(int ExitCode, string StdOut, string StdErr)
{
    public string[] ErrLines => StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{StdOut}\n--- stderr\n{StdErr}";
}

/// <summary>
/// Runs the built <c>poseshot.dll</c> (copied beside the test assembly by the project reference) as a child
/// process, with its own working directory and environment.
/// </summary>
public static class PoseshotProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "poseshot.dll");

    /// <param name="display">The X display for the child; none removes DISPLAY from its environment.</param>
    public static ProcessResult Run(string workingDirectory, string? display, params string[] args) =>
        Run(workingDirectory, display, null, args);

    public static ProcessResult Run(string workingDirectory, string? display, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        using var running = Start(workingDirectory, display, env, args);
        return running.Finish(TimeSpan.FromMinutes(2));
    }

    /// <summary>Starts the binary and returns at once, for a test that drives its window while it runs.</summary>
    public static RunningPoseshot Start(string workingDirectory, string? display, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        // Window runs in tests go as fast as they can.
        psi.Environment["POSESHOT_WINDOW__FPS"] = "0";
        if (env is not null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        return new RunningPoseshot(Process.Start(psi)!, args);
    }

    static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}

/// <summary>
/// A <c>poseshot</c> child process that is still running; its output is collected as it comes, and a test driving it
/// can wait for a line of its log (see <see cref="WaitForLine"/>).
/// </summary>
public sealed partial class RunningPoseshot : IDisposable
{
    readonly Process _process;
    readonly string[] _args;
    readonly Task<string> _stdout;
    readonly Task _stderr;
    readonly List<string> _errLines = new();
    bool _errEnded;

    internal RunningPoseshot(Process process, string[] args)
    {
        _process = process;
        _args = args;
        _stdout = process.StandardOutput.ReadToEndAsync();
        _stderr = Task.Run(async () =>
        {
            while (await process.StandardError.ReadLineAsync() is { } line)
                lock (_errLines)
                {
                    _errLines.Add(line);
                    Monitor.PulseAll(_errLines);
                }
            lock (_errLines)
            {
                _errEnded = true;
                Monitor.PulseAll(_errLines);
            }
        });
    }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;

    /// <summary>How many lines the child has written to stderr so far: a mark to wait for a line after.</summary>
    public int ErrMark
    {
        get { lock (_errLines) return _errLines.Count; }
    }

    /// <summary>
    /// Waits until a stderr line after <paramref name="mark"/> contains <paramref name="text"/> and returns its index;
    /// throws, with everything the child wrote, when the child ends or <paramref name="timeout"/> passes first.
    /// </summary>
    public int WaitForLine(string text, int mark = 0, TimeSpan? timeout = null) =>
        WaitFor(l => l.Contains(text, StringComparison.Ordinal), $"a line with '{text}'", mark, timeout);

    /// <summary>
    /// Waits for the frame trace's line <c>trace: frame N what…</c> (the child runs with <c>POSESHOT_DEBUG__TRACE=1</c>)
    /// after <paramref name="mark"/>, as <see cref="WaitForLine"/> does.
    /// </summary>
    public int WaitForTrace(string what, int mark = 0, TimeSpan? timeout = null) =>
        WaitFor(l => TraceLine().Match(l) is { Success: true } m && m.Groups[1].Value.StartsWith(what, StringComparison.Ordinal),
            $"the trace line '{what}'", mark, timeout);

    [System.Text.RegularExpressions.GeneratedRegex(@"^trace: frame \d+ (.*)$")]
    private static partial System.Text.RegularExpressions.Regex TraceLine();

    int WaitFor(Func<string, bool> match, string what, int mark, TimeSpan? timeout)
    {
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(60));
        lock (_errLines)
        {
            for (int seen = mark; ; )
            {
                for (; seen < _errLines.Count; seen++)
                    if (match(_errLines[seen])) return seen;
                var left = until - DateTime.UtcNow;
                if (_errEnded || left <= TimeSpan.Zero)
                    throw new TimeoutException($"poseshot {string.Join(' ', _args)} wrote no {what} " +
                        (_errEnded ? "before it ended" : "in time") + "\n--- stderr\n" + string.Join('\n', _errLines));
                Monitor.Wait(_errLines, left);
            }
        }
    }

    /// <summary>Waits for the exit; kills it and throws when it takes longer than <paramref name="timeout"/>.</summary>
    public ProcessResult Finish(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"poseshot {string.Join(' ', _args)} did not finish within {timeout.TotalSeconds:0} s");
        }
        _process.WaitForExit();
        _stderr.Wait();
        string err;
        lock (_errLines) err = string.Concat(_errLines.Select(l => l + "\n"));
        return new ProcessResult(_process.ExitCode, _stdout.Result, err);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
