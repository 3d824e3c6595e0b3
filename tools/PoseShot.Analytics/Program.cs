using System.CommandLine;
using PoseShot.Desktop.Commands;

namespace PoseShot.Tools.Analytics;

/// <summary>
/// <c>dotnet run --project tools/PoseShot.Analytics -- [--data-dir DIR] [--plot FILE.png]</c>: the player's stage
/// funnel (as <c>poseshot analytics</c> prints it), and with <c>--plot</c> the same counts as a bar chart.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "The data folder to read the events from (default: the player's)", HelpName = "DIR" };
        var plot = new Option<string?>("--plot") { Description = "Also draw the funnel as a bar chart into this PNG file", HelpName = "FILE.png" };
        var root = new RootCommand("The stage funnel from the recorded progression events, as a table and a chart");
        root.Options.Add(dataDir);
        root.Options.Add(plot);
        root.SetAction(parse => Run(parse.GetValue(dataDir), parse.GetValue(plot), Console.Out, Console.Error));
        return root.Parse(args).Invoke();
    }

    /// <summary>0 on success; 1 when there is no events file or the chart cannot be written.</summary>
    public static int Run(string? dataDir, string? plotFile, TextWriter output, TextWriter error)
    {
        if (AnalyticsCommand.Run(dataDir, output, error) is not { } funnel) return 1;
        if (plotFile is null) return 0;
        try
        {
            FunnelChart.Save(funnel, plotFile);
            output.WriteLine($"plot: {Path.GetFullPath(plotFile)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"cannot write the plot {plotFile}: {e.Message}");
            return 1;
        }
    }
}
