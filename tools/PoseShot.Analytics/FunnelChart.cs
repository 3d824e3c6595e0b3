/*
 * Lays out one group of bars per stage, in the order of the funnel's rows, and writes a PNG; file
 * errors pass to the caller.
 */
using PoseShot.Desktop.Commands;

namespace PoseShot.Tools.Analytics;

/// <summary>The funnel's chart.</summary>
static class FunnelChart
{
    /// <summary>Starts, clears and fails per stage as grouped bars.</summary>
    public static void Save(AnalyticsCommand.Funnel funnel, string file)
    {
        var plot = new ScottPlot.Plot();
        var series = new (string Name, ScottPlot.Color Colour, Func<AnalyticsCommand.Funnel.StageRow, int> Value)[]
        {
            ("starts", ScottPlot.Color.FromHex("#4C78A8"), static r => r.Starts),
            ("clears", ScottPlot.Color.FromHex("#54A24B"), static r => r.Clears),
            ("fails", ScottPlot.Color.FromHex("#E45756"), static r => r.Fails),
        };
        var rows = funnel.Stages;
        var bars = new List<ScottPlot.Bar>();
        var ticks = new double[rows.Count];
        var labels = new string[rows.Count];
        for (int i = 0; i < rows.Count; i++)
        {
            // Each group takes one slot more than it has bars, which leaves a gap: with three
            // series, i = 1 fills 4 to 6 and 7 stays empty.
            double left = i * (series.Length + 1);
            for (int j = 0; j < series.Length; j++)
                bars.Add(new ScottPlot.Bar { Position = left + j, Value = series[j].Value(rows[i]), FillColor = series[j].Colour });
            // Centre of the group, so 5 for bars at 4 to 6.
            ticks[i] = left + (series.Length - 1) / 2.0;
            labels[i] = rows[i].Stage;
        }
        plot.Add.Bars(bars);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks, labels);
        foreach (var s in series) plot.Legend.ManualItems.Add(new ScottPlot.LegendItem { LabelText = s.Name, FillColor = s.Colour });
        plot.ShowLegend(ScottPlot.Alignment.UpperRight);
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        // Headroom above the tallest bar keeps the legend off the bars.
        plot.Axes.Margins(bottom: 0, top: 0.3);
        plot.Title("Stage funnel");
        plot.YLabel("events");
        // A bare file name has an empty directory part, which CreateDirectory rejects; the full
        // path supplies one.
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Up to five stages the width stays at 640; six need 660, and each further one adds 90.
        plot.SavePng(full, Math.Max(640, 120 + rows.Count * 90), 480);
    }
}
