using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace PoseShot.Bench;

/// <summary>
/// Runs every benchmark of this assembly after a warm-up and reports the median and 99th percentile time per
/// sample and the managed bytes allocated per sample. <c>--out FILE</c> writes the figures as JSON,
/// <c>--filter TEXT</c> runs the benchmarks whose name contains TEXT.
/// </summary>
public static class Program
{
    const int WarmUp = 300;
    const int Samples = 2000;

    public static int Main(string[] args)
    {
        string? outFile = null, filter = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) outFile = args[++i];
            else if (args[i] == "--filter" && i + 1 < args.Length) filter = args[++i];
            else { Console.Error.WriteLine($"unknown argument {args[i]}; use --out FILE [--filter TEXT]"); return 2; }
        }

        var benches = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .Where(b => filter is null || b.Name.Contains(filter, StringComparison.OrdinalIgnoreCase))
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();

        var results = new SortedDictionary<string, Dictionary<string, double>>(StringComparer.Ordinal);
        Console.WriteLine($"{"benchmark",-36} {"median µs",10} {"p99 µs",10} {"alloc B/sample",15}");
        foreach (var b in benches)
        {
            using (b)
            {
                b.Setup();
                for (int i = 0; i < WarmUp; i++) b.Run();
                (b as IReportsParts)?.BeginTiming();
                var times = new double[Samples];
                long allocated = 0;
                for (int i = 0; i < Samples; i++)
                {
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    b.Run();
                    long t1 = Stopwatch.GetTimestamp();
                    allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                    times[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
                }
                Array.Sort(times);
                double median = times[Samples / 2], p99 = times[(int)(Samples * 0.99)];
                double alloc = allocated / (double)Samples;
                results[b.Name] = new() { ["median_us"] = Math.Round(median, 2), ["p99_us"] = Math.Round(p99, 2), ["alloc_bytes_per_frame"] = Math.Round(alloc, 2) };
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{b.Name,-36} {median,10:F2} {p99,10:F2} {alloc,15:F1}"));
                if (b is IReportsParts parts)
                {
                    foreach (var (name, samples) in parts.Parts())
                    {
                        if (samples.Count == 0) continue;
                        var sorted = samples.Order().ToArray();
                        double pm = sorted[sorted.Length / 2], pp = sorted[(int)(sorted.Length * 0.99)];
                        results[name] = new() { ["median_us"] = Math.Round(pm, 2), ["p99_us"] = Math.Round(pp, 2), ["alloc_bytes_per_frame"] = Math.Round(alloc, 2) };
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-34} {pm,10:F2} {pp,10:F2}"));
                    }
                }
            }
        }
        if (outFile is not null)
            File.WriteAllText(outFile, JsonSerializer.Serialize(results, new JsonSerializerOptions { WriteIndented = true }));
        return 0;
    }
}
