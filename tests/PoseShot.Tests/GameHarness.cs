using System.Text.Json;
using PoseShot.Game;
using PoseShot.Game.Posing;
using PoseShot.Game.UI;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Tests;

/// <summary>
/// A headless run of the real main scene: a fresh run of the game's static holders, a temporary data folder,
/// the test fixtures' stages (or the shipped ones) in a chosen order, and frames stepped one by one.
/// </summary>
public sealed class GameHarness : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("poseshot-game-").FullName;

    public GameHarness(string[]? stageOrder = null, int width = 1080, int height = 1920, float frameSeconds = 1f / 60f, bool shippedStages = false)
    {
        GameRun.Reset();
        DataDir = Path.Combine(_root, "data-root");
        Directory.CreateDirectory(DataDir);
        var options = new WorldOptions { DataFolder = DataDir, ScreenWidth = width, ScreenHeight = height };
        options.Assemblies.Add(typeof(MainGame).Assembly);
        if (stageOrder is not null)
        {
            var order = Path.Combine(_root, "assets", "Resources", "Params");
            Directory.CreateDirectory(order);
            File.WriteAllText(Path.Combine(order, "StageOrderList.json"),
                JsonSerializer.Serialize(new { _stageNameList = stageOrder.Select(s => new { stageName = s }) }));
            options.AssetRoots.Add(Path.Combine(_root, "assets"));
        }
        if (!shippedStages) options.AssetRoots.Add(Path.Combine(AppContext.BaseDirectory, "Fixtures"));
        options.Log.Add(LogSink);
        Host = new HeadlessHost(options, frameSeconds);
        GameStatus.Reset();
    }

    /// <summary>Writes a file under the harness's own asset root (given a stage order), which is searched before the fixtures.</summary>
    public string WriteAsset(string relative, string text)
    {
        var file = Path.Combine(_root, "assets", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public string DataDir { get; }
    public MemoryLogSink LogSink { get; } = new();

    public T Find<T>() where T : Component => World.Components.OfType<T>().First(c => !c.IsDestroyed);
    public MainGame Game => Find<MainGame>();
    public InputController Input => Find<InputController>();
    public UIController Ui => Find<UIController>();

    public void Start(int? stage = null)
    {
        World.Scenes.LoadNow("Main");
        if (stage is { } s) Game.StageID = s;
    }

    public GameHarness Frames(int n)
    {
        Host.RunFrames(n);
        return this;
    }

    /// <summary>Taps at a screen position on the next two frames (returns this for chaining).</summary>
    public GameHarness WithPointerAt(Vec3 p)
    {
        Host.Pointer.Tap(new Vec2(p.X, p.Y));
        return this;
    }

    public int RunUntil(Func<bool> done, int max = 1200)
    {
        int n = Host.RunUntil(done, max);
        Assert.True(n >= 0, "condition not reached within the frame budget");
        return n;
    }

    public void UntilPosing() => RunUntil(() => GameStatus.isCtrl);

    /// <summary>Presses the shot as its button would.</summary>
    public void Shoot() => Ui.OnClickShotButton();

    /// <summary>The analytics events on disk, once the file writer has written what it was handed.</summary>
    public List<JsonElement> Events()
    {
        FileWriter.Flush();
        var f = Path.Combine(DataDir, "analytics", "events.jsonl");
        if (!File.Exists(f)) return new();
        return File.ReadAllLines(f).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    public static string Describe(JsonElement e) =>
        $"{e.GetProperty("status").GetString()} {e.GetProperty("progression01").GetString()} {e.GetProperty("progression02").GetString()}";

    bool _ended;

    /// <summary>Ends the run as the game's exits do (the world is disposed); the data folder stays to be read.</summary>
    public void EndRun()
    {
        if (_ended) return;
        _ended = true;
        Host.Dispose();
    }

    public void Dispose()
    {
        EndRun();
        GameRun.Reset();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
