/*
 * Runs the analytics funnel over a fixture folder of recorded events, first through the reader
 * that counts them, then through the developer tool that prints the table and draws the plot. The
 * remaining tests cover a folder without events and the options of the player's command.
 */
using PoseShot.Desktop.Commands;

namespace PoseShot.Desktop.Tests;

public class AnalyticsCommandTests
{
    /// <summary>
    /// Read from beside the test assembly, so the fixture must be copied to the output folder.
    /// </summary>
    static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "AnalyticsData");

    [Fact]
    public void The_funnel_counts_each_stage_and_loop_and_reports_the_malformed_lines()
    {
        using var reader = new StreamReader(AnalyticsCommand.EventsFile(Fixture));
        var funnel = AnalyticsCommand.Funnel.Read(reader);

        Assert.Equal(11, funnel.Events);
        Assert.Equal([8, 12], funnel.MalformedLines); // a cut line and an unknown status; the blank line is no event
        Assert.Equal(
            [("Stage_00", 2, 2, 1), ("Stage_01", 1, 1, 0), ("Stage_02", 1, 0, 0), ("Stage_10", 1, 0, 2)],
            funnel.Stages.Select(r => (r.Stage, r.Starts, r.Clears, r.Fails)));
        // The rate is clears over judged attempts, not over starts: Stage_00 has 2 clears and 1
        // fail, hence 2/3. Stage_02 was started but never judged, so its rate is null and not
        // zero.
        Assert.Equal([2 / 3.0, 1.0, null, 0.0], funnel.Stages.Select(r => r.ClearRate));
        Assert.Equal([("Play_00", "Stage_10"), ("Play_01", "Stage_02")], funnel.Loops);
    }

    [Fact]
    public void The_developer_tool_prints_the_table_and_draws_the_plot()
    {
        var plot = Path.Combine(Directory.CreateTempSubdirectory("poseshot-plot-").FullName, "funnel.png");
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(0, PoseShot.Tools.Analytics.Program.Run(Fixture, plot, output, error));

        var text = output.ToString();
        Assert.Contains("11 events, 2 malformed lines skipped (lines 8, 12)", text);
        Assert.Matches(@"Stage_00\s+2\s+2\s+1\s+66\.7 %", text);
        // The null rate of a stage without a verdict is printed as a dash.
        Assert.Matches(@"Stage_02\s+1\s+0\s+0\s+-", text);
        Assert.Matches(@"Play_00\s+Stage_10", text);
        Assert.Equal("", error.ToString());
        // These four bytes open every PNG file, so the plot is checked as an image without
        // comparing pixels.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(plot)[..4]);
    }

    [Fact]
    public void A_folder_without_events_is_reported_and_exits_1()
    {
        var empty = Directory.CreateTempSubdirectory("poseshot-noevents-").FullName;
        var error = new StringWriter();
        // The command signals a missing events file with null, and the tool's Program turns the
        // same case into exit code 1.
        Assert.Null(AnalyticsCommand.Run(empty, new StringWriter(), error));
        Assert.Equal(1, PoseShot.Tools.Analytics.Program.Run(empty, null, new StringWriter(), error));
        Assert.Contains("events.jsonl does not exist", error.ToString());
    }

    [Fact]
    public void The_players_command_reads_a_data_folder_and_leaves_the_chart_to_the_tool()
    {
        var command = AnalyticsCommand.Create();
        // The line is only parsed, not invoked, so the folder need not exist.
        Assert.Empty(command.Parse(["--data-dir", "/x/y"]).Errors);
        Assert.Equal("analytics", command.Name);
        Assert.Equal(["--data-dir"], command.Options.Select(o => o.Name));
        Assert.Contains("tools/PoseShot.Analytics", command.Description);
    }
}
