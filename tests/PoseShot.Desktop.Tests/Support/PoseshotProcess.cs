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

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"poseshot {string.Join(' ', args)} did not finish within 2 minutes");
        }
        p.WaitForExit();
        return new ProcessResult(p.ExitCode, stdout.Result, stderr.Result);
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
