using System.Diagnostics;
using System.Globalization;

namespace PoseShot.Tests.Persistence;

/// <summary>
/// A process saving the user record as fast as it can, killed (SIGKILL) at random moments, again and again: the
/// save always decodes, the counter never goes back, and the temporary file a kill leaves is gone after the next
/// start. POSESHOT_KILL_ROUNDS sets the number of kills (50 by default).
/// </summary>
public class KillMidSaveTests
{
    static string Child => Path.Combine(AppContext.BaseDirectory, "PoseShot.SaveLoop.dll");

    [Fact]
    public void A_save_killed_at_any_moment_leaves_a_readable_file_and_the_counter_never_goes_back()
    {
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("POSESHOT_KILL_ROUNDS"), NumberStyles.None, CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 50;
        var data = Directory.CreateTempSubdirectory("poseshot-kill-").FullName;
        var random = new Random(20261224);
        int lastSaved = 0, leftTemps = 0;
        try
        {
            for (int round = 0; round <= rounds; round++)
            {
                using var p = Start(data);
                var first = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the child said nothing: " + p.StandardError.ReadToEnd());
                var parts = first.Split(' ');
                Assert.Equal("loaded", parts[0]);
                int loaded = int.Parse(parts[1], CultureInfo.InvariantCulture);
                Assert.True(parts[5] == "0", $"round {round}: the save could not be read after a kill");
                Assert.True(loaded >= lastSaved, $"round {round}: the counter went back from {lastSaved} to {loaded}");
                Assert.True(parts[3] == "0", $"round {round}: {parts[3]} temporary file(s) left after the start");
                if (round == rounds)
                {
                    p.Kill();
                    break;
                }

                // Let it save a while, then kill it wherever it is.
                int saves = random.Next(1, 40);
                string? line = null;
                for (int i = 0; i < saves && (line = p.StandardOutput.ReadLine()) is not null; i++) lastSaved = int.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
                Thread.Sleep(random.Next(0, 3));
                p.Kill();
                p.WaitForExit();
                if (Directory.GetFiles(Path.Combine(data, "data"), ".userData.*.tmp").Length > 0) leftTemps++;
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        // How often a kill caught a save between its temporary file and the rename; shown for the record.
        Console.WriteLine($"kill mid-save: {rounds} kills, {leftTemps} left a temporary file, all removed at the next start");
    }

    static Process Start(string data)
    {
        var psi = new ProcessStartInfo(DotnetHost.Path()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Child);
        psi.ArgumentList.Add(data);
        return Process.Start(psi)!;
    }
}
