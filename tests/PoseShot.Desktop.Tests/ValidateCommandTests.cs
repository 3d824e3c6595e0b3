using System.Text.Json.Nodes;

namespace PoseShot.Desktop.Tests;

/// <summary>
/// <c>poseshot validate</c> on fixture stages, each a copy of the first shipped stage with one fault: the validator
/// must catch each one, by name, and pass the copy without a fault. The run's working directory holds the fixture
/// order and stages, which the asset store reads before the shipped ones.
/// </summary>
public class ValidateCommandTests
{
    static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "Assets");
    static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Validator");

    [Theory]
    [InlineData(0, "Good", 0, "ok")]
    [InlineData(1, "GoalIsStart", 1, "the start pose already earns a star (gauge 1.000)")]
    [InlineData(2, "StarAtStart", 1, "the start pose already earns a star (gauge 0.9")]
    [InlineData(3, "EndsClear", 1, "cleared with the limbs back at the start: the pose does not decide")]
    [InlineData(3, "EndsClear", 1, "cleared by the centre alone")]
    [InlineData(4, "Broken", 1, "Broken.scene.json: $.nodes[0].components[0].fields._opening: reference to nothing")]
    [InlineData(5, "TwoHandles", 1, "the goal moves only 2 handle(s) by 30 px or more; these stay near where they stand: Hd 0 px, RH 0 px, LF 0 px, RF 0 px")]
    public void Each_fixture_stage_is_judged_by_name(int index, string stage, int exitCode, string problem)
    {
        using var tmp = FixtureStages();
        var r = PoseshotProcess.Run(tmp.Path, display: null, "validate", "--only", index.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.True(r.ExitCode == exitCode, r.ToString());
        var row = Assert.Single(r.StdOut.Split('\n'), l => l.StartsWith($"{index,-3} {stage} ", StringComparison.Ordinal));
        Assert.Contains(problem, row);
        Assert.EndsWith(exitCode == 0 ? "all 1 stage(s) pass" : "some stages fail their checks", r.StdOut.TrimEnd());
    }

    /// <summary>The whole table can be played in another play area: the same row, said to be played there.</summary>
    [Fact]
    public void A_size_plays_the_table_in_that_play_area()
    {
        using var tmp = FixtureStages();
        var r = PoseshotProcess.Run(tmp.Path, display: null, "validate", "--only", "0", "--size", "270x480");

        Assert.True(r.ExitCode == 0, r.ToString());
        var row = Assert.Single(r.StdOut.Split('\n'), l => l.StartsWith("0   Good ", StringComparison.Ordinal));
        Assert.Contains(" 30/30 ", row);
        Assert.EndsWith("ok", row.TrimEnd());
        Assert.Contains("play area 270x480", r.StdOut);
    }

    /// <summary>A run that validates nothing, or leaves out an index it was asked for, fails with a line saying why.</summary>
    [Theory]
    [InlineData("""{ "_stageNameList": [] }""", new string[0], "has no stage: nothing to validate")]
    [InlineData("""{ "_stageNameList": [ { "stageName": "NoSuchStage" } ] }""", new[] { "--only", "1" }, "stage 1 is not in the stage order, which has 1 stage(s)")]
    public void A_run_that_validates_nothing_exits_1_saying_why(string order, string[] args, string said)
    {
        using var tmp = new TempFolder();
        var file = tmp.Combine("Assets", "Resources", "Params", "StageOrderList.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, order);
        var r = PoseshotProcess.Run(tmp.Path, display: null, ["validate", .. args]);

        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains(said, r.StdOut);
        Assert.EndsWith("no stage validated", r.StdOut.TrimEnd());
    }

    /// <summary>
    /// A working directory with the fixture order: Good is the first shipped stage under another name, with its goal;
    /// GoalIsStart has the character's start pose as its goal; StarAtStart a goal one hand away from it; EndsClear
    /// has no prop that can hit or be hit, so its ending clears whatever the pose; Broken names a node it lacks;
    /// TwoHandles has a goal that moves the centre and one hand only, which clears but asks for two drags.
    /// </summary>
    static TempFolder FixtureStages()
    {
        var tmp = new TempFolder();
        CopyTree(Path.Combine(Fixture, "Assets"), tmp.Combine("Assets"));
        string scene = File.ReadAllText(Path.Combine(Shipped, "Scenes", "Stages", "Stage1.scene.json"));
        string goal = File.ReadAllText(Path.Combine(Shipped, "Resources", "PoseData", "Stage1_PoseData.csv"));
        foreach (var name in new[] { "Good", "GoalIsStart", "StarAtStart", "TwoHandles" }) tmp.WriteScene(Path.Combine("Stages", name), scene);
        tmp.WriteScene(Path.Combine("Stages", "EndsClear"), WithoutOutcomeObjects(scene));
        foreach (var name in new[] { "Good", "EndsClear" }) File.WriteAllText(tmp.Combine("Assets", "Resources", "PoseData", name + "_PoseData.csv"), goal);
        return tmp;
    }

    static string WithoutOutcomeObjects(string sceneJson)
    {
        var scene = JsonNode.Parse(sceneJson)!;
        var stage = scene["nodes"]![0]!["components"]!.AsArray().Single(c => (string?)c!["type"] == "Stage")!["fields"]!;
        Assert.NotEmpty(stage["_resultObjects"]!.AsArray());
        stage["_resultObjects"] = new JsonArray();
        stage["_protectedObjects"] = new JsonArray();
        return scene.ToJsonString();
    }

    static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
