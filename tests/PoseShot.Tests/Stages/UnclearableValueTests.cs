using PoseShot.Game;
using PoseShot.Game.PoseData;
using PoseShot.Game.Stages;
using PoseShot.Platform.Scenes;

namespace PoseShot.Tests.Stages;

/// <summary>
/// Authored values that would leave a stage that can never be cleared are refused when the stage is read: the
/// stage stops behind its curtain with one message naming the file and the place in it. A refused goal pose stops
/// nothing: the attempt plays with the markers where the scene put them and the HUD names the file and the line.
/// </summary>
[Collection("Serial")]
public sealed class UnclearableValueTests
{
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // the shipped file, the text replaced, its replacement, the place the message names
        { "Timelines/Stage1_Ending.timeline.json", "\"duration\": 2.0", "\"duration\": 1e20", "$.duration" },
        { "Timelines/Stage1_Ending.timeline.json", "\"t\": 2.0", "\"t\": 301", "$.tracks[0].keys[1].t" },
        { "Resources/PoseData/Stage1_PoseData.csv", "0.2979515/0.9504656/", "2147483648/0.9504656/", "line 2" },
        { "Scenes/Stages/Stage1.scene.json", "\"layer\": 7", "\"layer\": 7, \"tag\": \"Enemy\"", ".tag" },
        { "Scenes/Stages/Stage1.scene.json", "\"layer\": 7", "\"layer\": 12", ".layer" },
        // A goal that the camera shows outside the play area: found once the opening has placed the camera.
        { "Resources/PoseData/Stage1_PoseData.csv", "RIGHT_HAND_LINE", "301/1/0", "line 12: the right hand's goal is off the play area" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_value_that_makes_the_stage_unclearable_is_refused_naming_file_and_place(string relative, string from, string to, string place)
    {
        using var game = new GameHarness(["Stage1"], shippedStages: true);
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", relative));
        if (from == "RIGHT_HAND_LINE") from = shipped.Split('\n')[11].TrimEnd('\r');
        Assert.Contains(from, shipped);
        var file = game.WriteAsset(relative, ReplaceFirst(shipped, from, to));

        string said;
        try
        {
            game.Start();
            game.Host.RunUntil(() => StageManager.LoadError is not null || GameStatus.isCtrl, 900);
            said = StageManager.LoadError ?? game.Find<MyPoseEditor>().PoseDataError ?? "";
        }
        catch (SceneFileException e)
        {
            said = e.Message;
        }

        Assert.Contains(Path.GetFileName(file), said);
        Assert.Contains(place, said);
        if (relative.EndsWith("_PoseData.csv", StringComparison.Ordinal)) Assert.Null(StageManager.LoadError);
        else Assert.False(GameStatus.isCtrl);
    }

    [Fact]
    public void A_ragdoll_ending_without_its_puppet_is_refused_as_the_stage_loads_not_when_it_plays()
    {
        using var game = new GameHarness(["Stage7"], shippedStages: true);
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "Scenes/Stages/Stage7.scene.json"));
        game.WriteAsset("Scenes/Stages/Stage7.scene.json", ReplaceFirst(shipped, "\"name\": \"Puppet\"", "\"name\": \"teppuP\""));

        game.Start();
        game.Host.RunUntil(() => StageManager.LoadError is not null || GameStatus.isCtrl, 900);

        Assert.StartsWith("stage 0 cannot be played: scene Stage7: ", StageManager.LoadError);
        Assert.Contains("has no child 'Puppet'", StageManager.LoadError);
        Assert.False(GameStatus.isCtrl);
    }

    static string ReplaceFirst(string text, string from, string to)
    {
        int at = text.IndexOf(from, StringComparison.Ordinal);
        return text[..at] + to + text[(at + from.Length)..];
    }
}
