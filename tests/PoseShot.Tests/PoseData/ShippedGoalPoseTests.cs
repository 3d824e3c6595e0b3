/*
 * Checks the goal pose files that ship with the game, one theory row for each stage named in
 * StageOrderList. The test finds a stage's file by its filtered name, then checks for 17 lines of
 * three numbers and an empty 18th.
 */
using System.Globalization;
using PoseShot.Game.Persistence;
using PoseShot.Game.PoseData;
using PoseShot.Game.Stages;
using PoseShot.Platform.IO;

namespace PoseShot.Tests.PoseData;

public class ShippedGoalPoseTests
{
    public static TheoryData<string> Stages()
    {
        var store = new AssetStore();
        var order = store.LoadData<StageOrderList>("Params/StageOrderList")!;
        var data = new TheoryData<string>();
        foreach (var s in order.stageNameList) data.Add(s.stageName);
        return data;
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void Every_stage_of_the_order_ships_a_well_formed_goal_pose(string stage)
    {
        var store = new AssetStore();
        Assert.True(store.Scenes.ContainsKey(stage), $"no scene {stage}");
        var name = InvalidChars.RemoveInvalidChars(stage) + "_PoseData";
        var file = store.Find(Path.Combine("Resources", "PoseData", name + ".csv"));
        Assert.NotNull(file);
        var lines = new List<string>();
        using (var r = new StringReader(File.ReadAllText(file)))
            while (r.ReadLine() is { } l) lines.Add(l);
        Assert.Equal(18, lines.Count);
        Assert.Equal("", lines[17]);
        foreach (var line in lines.Take(17))
        {
            var parts = line.Split('/');
            Assert.Equal(3, parts.Length);
            foreach (var p in parts)
            {
                float f = float.Parse(p, NumberStyles.Float, CultureInfo.InvariantCulture);
                // Formatting the parsed value must give back the same characters, so "0.50" fails
                // although it is a valid number. This keeps the files in the form that Number
                // writes.
                Assert.Equal(p, PoseText.Number(f));
            }
        }
    }
}
