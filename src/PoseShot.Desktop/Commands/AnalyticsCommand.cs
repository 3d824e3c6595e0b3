using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using PoseShot.Desktop.Hosting;
using PoseShot.Platform.IO;

namespace PoseShot.Desktop.Commands;

/// <summary>
/// <c>poseshot analytics [--data-dir DIR]</c>: the stage funnel from the recorded progression events
/// (&lt;data folder&gt;/analytics/events.jsonl): per stage the starts, clears, fails and clear rate, per play loop the
/// furthest stage reached. Malformed lines are counted and reported, never fatal. The chart of it is the developer
/// tool's (tools/PoseShot.Analytics), so its drawing library never ships to players.
/// </summary>
public static class AnalyticsCommand
{
    public static Command Create()
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "The persistent data folder to read the events from", HelpName = "DIR" };
        var command = new Command("analytics", "The stage funnel from the recorded progression events (the chart: dotnet run --project tools/PoseShot.Analytics)");
        command.Options.Add(dataDir);
        command.SetAction(parse => Run(parse.GetValue(dataDir), Console.Out, Console.Error) is { } f ? 0 : 1);
        return command;
    }

    public static string EventsFile(string dataDir) => Path.Combine(dataDir, "analytics", "events.jsonl");

    /// <summary>Prints the report of the data folder's events and returns its counts; none (said on <paramref name="error"/>) when there is no events file.</summary>
    public static Funnel? Run(string? dataDir, TextWriter output, TextWriter error)
    {
        string problem = "";
        dataDir ??= GameFolders.Resolve(out problem)?.Data;
        if (dataDir is null)
        {
            error.WriteLine("no per-user data folder: " + problem);
            return null;
        }
        var file = EventsFile(dataDir);
        if (!File.Exists(file))
        {
            error.WriteLine($"no events recorded: {file} does not exist");
            return null;
        }
        Funnel funnel;
        using (var reader = new StreamReader(file)) funnel = Funnel.Read(reader);
        funnel.Write(output, file);
        return funnel;
    }

    /// <summary>The counts of one events file.</summary>
    public sealed class Funnel
    {
        /// <summary>
        /// Tallies for one stage, raised by Add. Starts play no part in the clear rate: 5 starts, 3
        /// clears and 1 fail give 3 / 4 = 0.75.
        /// </summary>
        public sealed class StageRow(string stage)
        {
            public string Stage { get; } = stage;
            public int Starts { get; internal set; }
            public int Clears { get; internal set; }
            public int Fails { get; internal set; }

            /// <summary>Clears per judged attempt (clears + fails); none before any attempt was judged.</summary>
            public double? ClearRate => Clears + Fails == 0 ? null : Clears / (double)(Clears + Fails);
        }

        readonly Dictionary<string, StageRow> _stages = new(StringComparer.Ordinal);
        readonly Dictionary<string, string> _furthest = new(StringComparer.Ordinal);
        readonly List<int> _malformed = new();

        public int Events { get; private set; }
        public IReadOnlyList<int> MalformedLines => _malformed;
        public IReadOnlyList<StageRow> Stages => _stages.Values.OrderBy(r => r.Stage, NumberedName.Comparer).ToList();

        /// <summary>Each play loop with the furthest stage any event of it reached, in loop order.</summary>
        public IReadOnlyList<(string Loop, string Stage)> Loops =>
            _furthest.OrderBy(p => p.Key, NumberedName.Comparer).Select(p => (p.Key, p.Value)).ToList();

        public static Funnel Read(TextReader reader)
        {
            var f = new Funnel();
            int number = 0;
            // Line by line with each line capped: the file grows with play, and one damaged line may be any length.
            foreach (var line in CappedFile.ReadLines(reader))
            {
                number++;
                if (line is null)
                {
                    f._malformed.Add(number);
                    continue;
                }
                if (string.IsNullOrWhiteSpace(line)) continue;
                if (TryParse(line, out var status, out var loop, out var stage)) f.Add(status, loop, stage);
                else f._malformed.Add(number);
            }
            return f;
        }

        /// <summary>
        /// Accepts a line only when all three properties are usable and the status is known. On
        /// false the out values may be partly filled, so the caller must ignore them.
        /// </summary>
        static bool TryParse(string line, out string status, out string loop, out string stage)
        {
            status = loop = stage = "";
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                // TryGetProperty throws InvalidOperationException on a non-object, which the catch
                // below does not cover, so a line such as [1] or 5 is turned away here.
                if (root.ValueKind != JsonValueKind.Object) return false;
                if (!Text(root, "status", out status) || !Text(root, "progression01", out loop) || !Text(root, "progression02", out stage)) return false;
                // Add relies on this list: its default case counts whatever is not start or
                // complete as a fail.
                return status is "start" or "complete" or "fail";
            }
            catch (JsonException)
            {
                return false;
            }
        }

        static bool Text(JsonElement o, string name, out string value)
        {
            value = "";
            // The kind is checked before GetString because that throws on a number; a missing
            // property or a null value also ends here.
            if (!o.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.String) return false;
            value = e.GetString()!;
            return value.Length > 0;
        }

        void Add(string status, string loop, string stage)
        {
            Events++;
            if (!_stages.TryGetValue(stage, out var row)) _stages[stage] = row = new StageRow(stage);
            switch (status)
            {
                case "start": row.Starts++; break;
                case "complete": row.Clears++; break;
                default: row.Fails++; break;
            }
            // Any status counts as reaching the stage. With Stage_2, Stage_10 and Stage_3 in turn,
            // the loop ends on Stage_10: 10 beats 2, then 3 does not beat 10.
            if (!_furthest.TryGetValue(loop, out var far) || NumberedName.Comparer.Compare(stage, far) > 0) _furthest[loop] = stage;
        }

        public void Write(TextWriter o, string source)
        {
            o.WriteLine($"Stage funnel from {source}: {Events} events" + (_malformed.Count == 0 ? "" : $", {Malformed()}"));
            o.WriteLine();
            o.WriteLine($"{"stage",-12}{"starts",8}{"clears",8}{"fails",8}{"clear rate",12}");
            foreach (var r in Stages)
            {
                // Invariant culture keeps the percentage the same under any locale; a stage with
                // starts but no clear or fail shows a dash.
                var rate = r.ClearRate is { } v ? v.ToString("P1", CultureInfo.InvariantCulture) : "-";
                o.WriteLine($"{r.Stage,-12}{r.Starts,8}{r.Clears,8}{r.Fails,8}{rate,12}");
            }
            o.WriteLine("(clear rate: clears per judged attempt, clears / (clears + fails))");
            o.WriteLine();
            o.WriteLine($"{"play loop",-12}furthest stage");
            foreach (var (loop, stage) in Loops) o.WriteLine($"{loop,-12}{stage}");
        }

        /// <summary>
        /// Needs at least one malformed line, which Write checks. With 12 of them it gives the
        /// count 12, the first ten numbers and then an ellipsis.
        /// </summary>
        string Malformed()
        {
            const int shown = 10;
            var lines = string.Join(", ", _malformed.Take(shown));
            var more = _malformed.Count > shown ? ", ..." : "";
            return _malformed.Count == 1 ? $"1 malformed line skipped (line {lines})" : $"{_malformed.Count} malformed lines skipped (lines {lines}{more})";
        }
    }

    /// <summary>Orders "Stage_9" before "Stage_10": by the number after the last underscore, then by text.</summary>
    sealed class NumberedName : IComparer<string>
    {
        public static readonly NumberedName Comparer = new();

        public int Compare(string? x, string? y)
        {
            int c = Number(x).CompareTo(Number(y));
            // Equal numbers, as in Stage_1 and Stage_01, fall back to the text, so only identical
            // names compare as equal.
            return c != 0 ? c : string.CompareOrdinal(x, y);
        }

        /// <summary>
        /// Without an underscore u is -1 and the whole text is tried, so "12" gives 12. A name with
        /// no number there, such as Intro, or one too big for long gets the maximum: it sorts after
        /// the numbered names and so counts as further than them.
        /// </summary>
        static long Number(string? s)
        {
            if (s is null) return long.MaxValue;
            int u = s.LastIndexOf('_');
            return long.TryParse(s.AsSpan(u + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : long.MaxValue;
        }
    }
}
