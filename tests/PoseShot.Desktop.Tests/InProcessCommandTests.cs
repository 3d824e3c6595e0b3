/*
 * Runs the command line inside the test process and checks the exit code and output of runs that
 * need no window. Invoke swaps the console writers and resets the game's run state around each
 * call; both are shared by the whole process, which is why the class sits in the "Serial"
 * collection. Expected indexes come from the stage list in the build's assets, so the tests keep
 * working when stages are added or removed.
 */
using System.Globalization;
using System.Text.Json;
using PoseShot.Game;

namespace PoseShot.Desktop.Tests;

/// <summary>
/// The <c>poseshot</c> command run in this process through its own parsing and host, where a run ends before any
/// window: the exit code the process would return, and what it says.
/// </summary>
[Collection("Serial")]
public class InProcessCommandTests
{
    static int ShippedStageCount()
    {
        using var order = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "Resources", "Params", "StageOrderList.json")));
        return order.RootElement.GetProperty("_stageNameList").GetArrayLength();
    }

    /// <summary>
    /// Returns the exit code with the captured stderr and stdout. The finally block restores the
    /// console and run state even when the command throws, so later tests are not affected.
    /// </summary>
    static (int Code, string Err, string Out) Invoke(params string[] args)
    {
        var (err, output) = (new StringWriter(), new StringWriter());
        var (errBefore, outBefore) = (Console.Error, Console.Out);
        Console.SetError(err);
        Console.SetOut(output);
        GameRun.Reset();
        try
        {
            // The tuple is evaluated from left to right: the command has finished before either
            // writer is read.
            return (Program.CreateRoot().Parse(args).Invoke(), err.ToString(), output.ToString());
        }
        finally
        {
            Console.SetError(errBefore);
            Console.SetOut(outBefore);
            GameRun.Reset();
        }
    }

    [Fact]
    public void A_stage_index_equal_to_the_number_of_stages_exits_1_with_the_message_and_no_trace()
    {
        // Indexes start at zero, so the count is the first one past the end: with 10 stages, 0 to
        // 9 are valid and 10 is not.
        int count = ShippedStageCount();
        using var tmp = new TempFolder();
        var (code, err, _) = Invoke("--headless", "--stage", count.ToString(CultureInfo.InvariantCulture), "--data-dir", tmp.Combine("data"));

        Assert.True(code == 1, err);
        var lines = err.Split('\n');
        Assert.Single(lines, l => l.StartsWith("error:", StringComparison.Ordinal)
            && l.Contains($"stage {count} is not in the stage order, which has {count} stage(s)", StringComparison.Ordinal));
        Assert.DoesNotContain("Exception", err, StringComparison.Ordinal);
        // Stack trace lines begin with "at " after their indent, so this catches a trace printed
        // without the word Exception.
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        // GetFiles throws on a missing folder, so this also needs the refused run to have created
        // its data folder.
        Assert.Empty(Directory.GetFiles(tmp.Combine("data"), "crash-*.log", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_last_stage_of_the_order_plays()
    {
        // The highest valid index, the other side of the boundary tested above.
        int last = ShippedStageCount() - 1;
        using var tmp = new TempFolder();
        var (code, err, _) = Invoke("--headless", "--frames", "30", "--stage", last.ToString(CultureInfo.InvariantCulture), "--data-dir", tmp.Combine("data"));
        Assert.True(code == 0, err);
        Assert.DoesNotContain("error:", err, StringComparison.Ordinal);
    }

    /// <summary>An index the order does not have is refused before any stage is played, so this is quick.</summary>
    [Fact]
    public void Validate_exits_1_when_an_index_it_is_asked_for_is_not_in_the_order()
    {
        int count = ShippedStageCount();
        var (code, err, output) = Invoke("validate", "--only", count.ToString(CultureInfo.InvariantCulture));
        Assert.True(code == 1, output + err);
        // Validate reports the refusal on stdout, whereas the play command above writes it to
        // stderr.
        Assert.Contains($"stage {count} is not in the stage order, which has {count} stage(s)", output, StringComparison.Ordinal);
        Assert.EndsWith("no stage validated", output.TrimEnd(), StringComparison.Ordinal);
    }
}
