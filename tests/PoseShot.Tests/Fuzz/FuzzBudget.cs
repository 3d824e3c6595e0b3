using System.Globalization;
using System.Text;

namespace PoseShot.Tests.Fuzz;

/// <summary>How many cases each reader's fuzz test runs: a few hundred in the ordinary test run, POSESHOT_FUZZ_CASES for long runs.</summary>
public static class FuzzBudget
{
    public static long Cases(long ordinary)
    {
        var text = Environment.GetEnvironmentVariable("POSESHOT_FUZZ_CASES");
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : ordinary;
    }

    /// <summary>
    /// The ordinary run replays the same cases every time, so a test run never fails on what a new random draw
    /// happens to find; a long run (POSESHOT_FUZZ_CASES) draws afresh, and CsCheck_Seed replays a reported case.
    /// The fixed seed is one that once found a handle left unset in a damaged tool scene.
    /// </summary>
    public static string? Seed
    {
        get
        {
            var given = Environment.GetEnvironmentVariable("CsCheck_Seed");
            if (!string.IsNullOrEmpty(given)) return given;
            return Environment.GetEnvironmentVariable("POSESHOT_FUZZ_CASES") is { Length: > 0 } ? null : "eBTe00hCIjR1";
        }
    }

    /// <summary>Writes the figures of a run where a long run's log can find them.</summary>
    public static void Report(string reader, long cases, TimeSpan time, long refused)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"fuzz {reader}: {cases} cases, 0 escapes, {refused} refused by the reader, {time.TotalSeconds:0.0} s");
        Console.WriteLine(line);
        var file = Environment.GetEnvironmentVariable("POSESHOT_FUZZ_REPORT");
        if (!string.IsNullOrEmpty(file)) File.AppendAllText(file, line + "\n", Encoding.UTF8);
    }
}
