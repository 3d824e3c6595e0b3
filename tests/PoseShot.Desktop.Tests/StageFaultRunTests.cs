/*
 * Runs the headless child on stage orders and scenes that cannot be played and checks how it gives
 * up. Each row of Faults goes through the theory, which writes at most one broken file under the
 * temp folder's Assets, starts the child there and checks its exit code and stderr.
 */
using System.Text.Json.Nodes;

namespace PoseShot.Desktop.Tests;

/// <summary>
/// A stage of the order that cannot be played, run as a player would: one line naming the file, the place and the
/// fault, exit 1, no trace. The child's asset store reads the working directory's Assets first, so a broken copy
/// written there stands in for the shipped file.
/// </summary>
public class StageFaultRunTests
{
    static string Shipped(string relative) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", relative));

    static void Put(TempFolder tmp, string relative, string text)
    {
        var file = tmp.Combine("Assets", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// Cuts the field from the first component of the first node, the place the expected path
    /// $.nodes[0].components[0].fields names. Remove does not throw when the field is absent: the
    /// scene would then come back unbroken.
    /// </summary>
    static string WithoutStageField(string field)
    {
        var scene = JsonNode.Parse(Shipped("Scenes/Stages/Stage1.scene.json"))!;
        var fields = scene["nodes"]![0]!["components"]![0]!["fields"]!.AsObject();
        fields.Remove(field);
        return scene.ToJsonString();
    }

    /// <summary>
    /// Columns are a label, the content, extra arguments and the texts the error line must hold.
    /// Content is empty to write no file, "Stage1:" plus a field to cut, or else the full text of
    /// StageOrderList.json. Stages count from 0, so with two entries --stage 2 is the first past
    /// the end.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> Faults => new()
    {
        { "stage past the order", "", ["--stage", "999"], ["stage 999 is not in the stage order"] },
        {
            "stage at the order's length", """{ "_stageNameList": [ { "stageName": "Stage1" }, { "stageName": "Barrel" } ] }""", ["--stage", "2"],
            ["stage 2 is not in the stage order, which has 2 stage(s)"]
        },
        { "order entry null", """{ "_stageNameList": [ { "stageName": "Stage1" }, null ] }""", [], ["StageOrderList.json", "$._stageNameList[1]", "empty"] },
        { "order list null", """{ "_stageNameList": null }""", [], ["StageOrderList.json", "$._stageNameList", "null"] },
        { "order not json", """{ "_stageNameList": [ """, [], ["StageOrderList.json", "not a StageOrderList"] },
        { "order entry without name", """{ "_stageNameList": [ { "stageName": "" } ] }""", [], ["StageOrderList.json", "$._stageNameList[0].stageName", "names no scene"] },
        { "stage without _opening", "Stage1:_opening", [], ["Stage1.scene.json", "$.nodes[0].components[0].fields._opening", "required reference is not set"] },
        { "stage without _ending", "Stage1:_ending", [], ["Stage1.scene.json", "fields._ending", "required reference is not set"] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_stage_that_cannot_be_played_exits_1_headless_with_one_line_naming_file_and_place(string kind, string content, string[] args, string[] named)
    {
        using var tmp = new TempFolder();
        if (content.StartsWith("Stage1:", StringComparison.Ordinal))
            Put(tmp, "Scenes/Stages/Stage1.scene.json", WithoutStageField(content["Stage1:".Length..]));
        else if (content.Length > 0)
            Put(tmp, "Resources/Params/StageOrderList.json", content);

        // No --frames: the run must end by itself.
        var r = PoseshotProcess.Run(tmp.Path, null, ["--headless", "--data-dir", tmp.Combine("data"), .. args]);

        Assert.True(r.ExitCode == 1, kind + "\n" + r);
        // Single also fails on a second error: line, so the named texts must all sit in one line.
        var error = Assert.Single(r.ErrLines, l => l.StartsWith("error:", StringComparison.Ordinal));
        foreach (var n in named) Assert.Contains(n, error);
        Assert.DoesNotContain("Exception", r.StdErr);
        Assert.DoesNotContain(r.ErrLines, l => l.StartsWith("at ", StringComparison.Ordinal));
    }

    [Fact]
    public void With_frames_a_stage_past_the_order_still_exits_1()
    {
        using var tmp = new TempFolder();
        // A run limited to 30 frames can end with exit 0, as the settings test shows; the limit
        // must not hide the fault.
        var r = PoseshotProcess.Run(tmp.Path, null, "--headless", "--frames", "30", "--stage", "999", "--data-dir", tmp.Combine("data"));
        Assert.True(r.ExitCode == 1, r.ToString());
    }
}
