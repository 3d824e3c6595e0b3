using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using PoseShot.Game;
using PoseShot.Game.Stages;
using PoseShot.Platform.Runtime;

namespace PoseShot.Bench;

/// <summary>
/// Runs every benchmark: each warms up by wall time until the runtime has compiled its hot paths at full
/// optimisation, then runs until its headline series holds enough samples. Reports, per series, the median and
/// 99th percentile time per sample, the managed bytes per sample allocated by our code and, apart, those
/// allocated inside the physics engine's step. <c>--out FILE</c> writes the figures as JSON, <c>--filter TEXT</c>
/// runs the benchmarks with a series whose name contains TEXT, <c>--quick</c> shortens warm-up and sampling,
/// <c>--cpu</c> times samples by this thread's CPU time instead of wall time (for a loaded machine), <c>--alloc</c>
/// breaks the game benches' allocating frames down by kind of frame, phase and component (see <see cref="AllocationReport"/>).
/// </summary>
public static class Program
{
    static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    public static int Main(string[] args)
    {
        string? outFile = null, filter = null;
        var warmUp = TimeSpan.FromSeconds(3);
        int samples = 2000;
        var maxTime = TimeSpan.FromSeconds(30);
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) outFile = args[++i];
            else if (args[i] == "--filter" && i + 1 < args.Length) filter = args[++i];
            else if (args[i] == "--cpu") ThreadClock.UseCpuTime = true;
            else if (args[i] == "--alloc") AllocationReport.Enabled = true;
            else if (args[i] == "--quick") (warmUp, samples, maxTime) = (TimeSpan.FromSeconds(0.5), 300, TimeSpan.FromSeconds(5));
            else { Console.Error.WriteLine($"unknown argument {args[i]}; use --out FILE [--filter TEXT] [--quick] [--cpu] [--alloc]"); return 2; }
        }

        var benches = All().Where(b => filter is null || b.Series.Any(s => s.Name.Contains(filter, StringComparison.OrdinalIgnoreCase))).ToList();
        var results = new SortedDictionary<string, Dictionary<string, object>>(StringComparer.Ordinal);
        Console.WriteLine(ThreadClock.UseCpuTime ? "times: CPU time of the benchmark thread" : "times: wall time");
        Console.WriteLine($"{"series",-40} {"median µs",10} {"p99 µs",10} {"alloc B",9} {"engine B",9} {"samples",8}  what");
        foreach (var b in benches)
        {
            using (b)
            {
                b.Setup();
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed < warmUp) b.Run();
                foreach (var s in b.Series) s.Clear();
                (b as GameBench)?.Allocations?.Clear();
                clock.Restart();
                var headline = b.Series[0];
                while (headline.Count < samples && clock.Elapsed < maxTime) b.Run();
                foreach (var s in b.Series)
                {
                    if (s.Count == 0) continue;
                    var sorted = s.Micros.Order().ToArray();
                    double median = sorted[sorted.Length / 2], p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
                    double alloc = s.AllocatedBytes / (double)s.Count, engine = s.EngineAllocatedBytes / (double)s.Count;
                    results[s.Name] = new()
                    {
                        ["what"] = s.What,
                        ["samples"] = s.Count,
                        ["median_us"] = Math.Round(median, 2),
                        ["p99_us"] = Math.Round(p99, 2),
                        ["alloc_bytes_per_frame"] = Math.Round(alloc, 2),
                        ["engine_alloc_bytes_per_frame"] = Math.Round(engine, 2),
                    };
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{s.Name,-40} {median,10:F2} {p99,10:F2} {alloc,9:F1} {engine,9:F1} {s.Count,8}  {s.What}"));
                }
                (b as GameBench)?.Allocations?.Print(b.Series[0].Name, Console.Out);
            }
        }
        Console.WriteLine("alloc B: managed bytes per sample allocated by our code; engine B: inside the physics engine's step.");
        if (outFile is not null)
            File.WriteAllText(outFile, JsonSerializer.Serialize(results, s_indented));
        return 0;
    }

    static IEnumerable<IBenchmark> All()
    {
        yield return new HeadlessSceneBench();
        yield return new IkSolveBench();
        yield return new PhysicsStepBench();
        yield return new PosingBench();
        yield return new IdleCharactersBench();
        foreach (var (index, name) in StageOrder()) yield return new EndingBench(index, name);
    }

    /// <summary>The stages of the game's order, read as the game reads it.</summary>
    static List<(int Index, string Name)> StageOrder()
    {
        GameRun.Reset();
        var options = new WorldOptions();
        options.Assemblies.Add(typeof(MainGame).Assembly);
        using var host = new HeadlessHost(options);
        StageManager.OnAwake();
        var order = new List<(int, string)>();
        for (int i = 0; i < StageManager.StageCount; i++) order.Add((i, StageManager.GetStageName(i) ?? $"stage{i}"));
        GameRun.Reset();
        return order;
    }
}
