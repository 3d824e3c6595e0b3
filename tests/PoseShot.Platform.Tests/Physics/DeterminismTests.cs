/*
 * Runs one replay scene in this process and in two child processes and requires the same final
 * state from each. StartReplay launches a child and Finish collects its output, which must match
 * the line formatted here from Program.Run.
 */
using System.Diagnostics;
using PoseShot.Physics.Replay;

namespace PoseShot.Platform.Tests.Physics;

public class DeterminismTests
{
    const string Scene = "PhysReplay";
    const int Frames = 300;

    [Fact]
    public void The_same_scene_run_in_separate_processes_ends_in_bit_identical_body_states()
    {
        string fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");
        // Both children start before the run in this process, so the three can overlap in time.
        var children = new[] { StartReplay(fixtures), StartReplay(fixtures) };
        string inProcess = $"state {Program.Run(fixtures, Scene, Frames):X16}";
        // Something did move: a puppet falls onto a pile that a kinematic paddle sweeps.
        Assert.NotEqual(inProcess, $"state {Program.Run(fixtures, Scene, 1):X16}");

        var outputs = children.Select(Finish).ToArray();
        Assert.Equal(inProcess, outputs[0]);
        Assert.Equal(inProcess, outputs[1]);
    }

    static Process StartReplay(string fixtures)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "PoseShot.Physics.Replay.dll");
        // Prefers the host named by the environment if that file exists, and otherwise leaves
        // dotnet to be found on the path.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, fixtures, Scene, Frames.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start the replay");
    }

    static string Finish(Process p)
    {
        using (p)
        {
            // Both streams are read while the child runs, because a full pipe would block it and
            // the wait would time out.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000))
            {
                p.Kill();
                throw new TimeoutException("the replay did not finish in a minute");
            }
            Assert.True(p.ExitCode == 0, $"replay exited {p.ExitCode}: {stderr.Result}");
            return stdout.Result.Trim();
        }
    }
}
