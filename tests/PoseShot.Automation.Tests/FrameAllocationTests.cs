using PoseShot.Automation.Autoplay;
using PoseShot.Game;
using PoseShot.Game.Persistence;
using PoseShot.Game.Stages;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;

namespace PoseShot.Automation.Tests;

/// <summary>
/// The frames a player sees most of allocate nothing on the frame thread once warm: a shipped stage played by the
/// bot through the pointer, attempt after attempt as in play, in a one-stage order, so every judgement clears the
/// stage, wraps the order and saves both the progress and the loop counter on its frame. Bytes the physics engine
/// allocates inside its step are counted apart and left out.
/// </summary>
[Collection("Serial")]
public class FrameAllocationTests
{
    const int WarmUpAttempts = 2;
    const int AttemptsPerRound = 2;

    sealed record Attempt(long Posing, long Shot, long Judgement, bool Cleared);

    [Theory]
    [InlineData("Stage1", 0)]     // a hint canvas shown on the first posing frame
    [InlineData("Karate", 0)]     // a range the shot's ray must hit
    [InlineData("Stage1", 150)]   // a player past a hundred loops: each verdict sends a loop number new to the run
    public void Posing_the_shot_and_the_judgement_with_its_saves_allocate_nothing_once_warm(string stage, int loopsPlayed)
    {
        var root = Directory.CreateTempSubdirectory("poseshot-alloc-").FullName;
        try
        {
            var order = Path.Combine(root, "assets", "Resources", "Params");
            Directory.CreateDirectory(order);
            File.WriteAllText(Path.Combine(order, "StageOrderList.json"), $$"""{"_stageNameList":[{"stageName":"{{stage}}"}]}""");
            GameRun.Reset();
            var options = new WorldOptions { DataFolder = Path.Combine(root, "data-root"), ScreenWidth = 540, ScreenHeight = 960 };
            options.Assemblies.Add(typeof(MainGame).Assembly);
            options.AssetRoots.Add(Path.Combine(root, "assets"));
            if (loopsPlayed > 0)
            {
                using var seed = new HeadlessHost(options);
                UserDataManager.LoadData();
                UserDataManager.SetPlayLoopNum(loopsPlayed);
                UserDataManager.SaveData();
                JsonDataManager.Flush();
                GameRun.Reset();
            }
            int attempts = 0;
            using (var host = new HeadlessHost(options))
            {
                host.World.Scenes.LoadNow("Main");
                for (int i = 0; i < WarmUpAttempts; i++, attempts++) Assert.True(Play(host, i).Cleared);

                // The runtime may, rarely and once, allocate on this thread for its own reasons: a clean round out
                // of three decides.
                Attempt[] round = [];
                for (int r = 0; r < 3 && (round.Length == 0 || round.Any(a => a.Posing + a.Shot + a.Judgement != 0)); r++)
                {
                    round = new Attempt[AttemptsPerRound];
                    for (int i = 0; i < round.Length; i++, attempts++) round[i] = Play(host, attempts);
                }
                Assert.All(round, a => Assert.True(a.Cleared));
                Assert.All(round, a => Assert.Equal(new Attempt(0, 0, 0, true), a));
            }
            // Every judgement's save reached the disk: one completed loop per clear.
            GameRun.Reset();
            using (new HeadlessHost(options))
            {
                UserDataManager.LoadData();
                Assert.Equal(loopsPlayed + attempts, UserDataManager.GetPlayLoopNum());
                Assert.Equal(0, StageProgress.Load());
            }
        }
        finally
        {
            GameRun.Reset();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>One attempt from the main scene's load to its judgement; the bytes our code allocated on its frames.</summary>
    static Attempt Play(HeadlessHost host, int index)
    {
        if (index > 0)
        {
            // The next attempt as the game starts it after a result: the main scene again.
            host.World.Scenes.LoadScene("Main");
            host.RunFrame();
        }
        var game = host.World.Components.OfType<MainGame>().First(g => !g.IsDestroyed);
        if (index == 0) game.StageID = 0;
        var bot = new AutoplayBot();
        // The bot thinks between frames, so what it allocates is not the frame's.
        InputFrame next = default;
        host.InputSource = () => next;
        long posing = 0, shot = 0, judgement = 0;
        bool handedOver = false;
        for (int frame = 0; frame < 3600 && !game.CheckedResult; frame++)
        {
            bool shotBefore = GameStatus.isShot;
            bool isPosing = handedOver && !shotBefore;
            handedOver = GameStatus.isCtrl;
            next = bot.Next(host.World);
            long engine = host.World.Physics.EngineAllocatedBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            long ours = GC.GetAllocatedBytesForCurrentThread() - before - (host.World.Physics.EngineAllocatedBytes - engine);
            if (!shotBefore && GameStatus.isShot) shot += ours;
            else if (shotBefore && game.CheckedResult) judgement += ours;
            else if (isPosing) posing += ours;
        }
        host.InputSource = null;
        Assert.True(game.CheckedResult, $"attempt {index} was not judged");
        return new Attempt(posing, shot, judgement, game.IsClearStage);
    }
}
