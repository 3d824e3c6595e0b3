using PoseShot.Game;
using PoseShot.Game.Stages;
using PoseShot.Platform.IO;
using PoseShot.Platform.Scenes;

namespace PoseShot.Tests.Persistence;

/// <summary>
/// A 2 GB sparse file in place of each file the game reads: the run goes on (or stops with the file named), the
/// refusal names the file and its cap, and nothing near the file's size is ever allocated.
/// </summary>
[Collection("Serial")]
public sealed class CappedReadTests
{
    const long Huge = 2L << 30;

    public static TheoryData<string, string, string> Readers => new()
    {
        // where (data: the data folder, assets: an asset root searched first), the file, the cap its refusal names
        { "data", "data/progress", "64 KB" },
        { "data", "data/sound", "64 KB" },
        { "data", "data/userData", "65536 bytes" },
        { "assets", "Resources/PoseData/Stage1_PoseData.csv", "1 MB" },
        { "assets", "Resources/Params/StageOrderList.json", "1 MB" },
        { "assets", "Scenes/Stages/Stage1.scene.json", "8 MB" },
        { "assets", "Scenes/Main.scene.json", "8 MB" },
        { "assets", "Prefabs/HumanoidControl.prefab.json", "8 MB" },
        { "assets", "Timelines/Stage1_Opening.timeline.json", "8 MB" },
        { "assets", "Ads/AaHuge.ad.json", "1 MB" },
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void A_huge_file_is_refused_unread_with_its_name_and_cap(string where, string relative, string cap)
    {
        using var game = new GameHarness(["Stage1"], shippedStages: true);
        string file = where == "data" ? Path.Combine(game.DataDir, relative) : game.WriteAsset(relative, "");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using (var f = File.Open(file, FileMode.OpenOrCreate)) f.SetLength(Huge);

        long before = GC.GetTotalAllocatedBytes(precise: false);
        string said = "";
        try
        {
            game.Start();
            game.Frames(240);
            AdSdkShow(game);
        }
        catch (SceneFileException e)
        {
            said = e.Message;
        }
        long allocated = GC.GetTotalAllocatedBytes(precise: false) - before;
        said += "\n" + string.Join("\n", game.LogSink.Lines.Select(l => l.Message)) + "\n" + StageManager.LoadError;

        Assert.Contains(Path.GetFileName(file), said);
        Assert.Contains(cap, said);
        Assert.True(allocated < 512L << 20, $"{allocated} bytes allocated");
    }

    // The creatives are read when the first advert is asked for.
    static void AdSdkShow(GameHarness game)
    {
        if (GameStatus.isCtrl || StageManager.LoadError is not null) PoseShot.Game.Services.AdManager.ShowInterstitial(() => { });
        game.Frames(5);
    }
}
