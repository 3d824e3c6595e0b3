using System.Text.Json;
using PoseShot.Game;
using PoseShot.Game.Services;
using PoseShot.Game.Stages;
using PoseShot.Platform.Runtime;

namespace PoseShot.Tests.Fuzz;

/// <summary>
/// The game over copies of every shipped scene, prefab and timeline. A case replaces one copy with a damaged text,
/// starts the main scene on the stage that uses the file (or the scene itself when it is not a stage) and plays a
/// few frames; what comes out is the case's outcome. The copy is restored afterwards, and the world is renewed now
/// and then so that no case leans on what an earlier one left.
/// </summary>
sealed class SceneSandbox : IDisposable
{
    public sealed record AssetFile(string Relative, string Original, string Scene, int? Stage);

    const int FramesPerCase = 12;
    const int CasesPerWorld = 200;

    readonly ShadowAssets _shadow = new();
    readonly string _data;
    HeadlessHost? _host;
    int _casesInWorld;

    public SceneSandbox()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Assets");
        var order = JsonDocument.Parse(File.ReadAllText(Path.Combine(shipped, "Resources", "Params", "StageOrderList.json")))
            .RootElement.GetProperty("_stageNameList").EnumerateArray().Select(e => e.GetProperty("stageName").GetString()!).ToList();
        var sceneFiles = Directory.GetFiles(Path.Combine(shipped, "Scenes"), "*.scene.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        var stageTexts = sceneFiles.Where(f => order.Contains(SceneName(f))).ToDictionary(SceneName, File.ReadAllText);

        var files = new List<AssetFile>();
        foreach (var f in sceneFiles)
        {
            var name = SceneName(f);
            int i = order.IndexOf(name);
            files.Add(Entry(shipped, f, i >= 0 ? "Main" : name, i >= 0 ? i : null));
        }
        foreach (var (folder, ext) in new[] { ("Prefabs", ".prefab.json"), ("Timelines", ".timeline.json") })
        {
            foreach (var f in Directory.GetFiles(Path.Combine(shipped, folder), "*" + ext).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(f)[..^ext.Length];
                var user = stageTexts.FirstOrDefault(kv => kv.Value.Contains($"\"{name}\"", StringComparison.Ordinal)).Key;
                files.Add(Entry(shipped, f, user is null ? "Showcase" : "Main", user is null ? null : order.IndexOf(user)));
            }
        }
        Files = files;
        foreach (var a in files) _shadow.Put(a.Relative, a.Original);
        _data = _shadow.Folder("data");
    }

    static string SceneName(string file) => Path.GetFileName(file)[..^".scene.json".Length];

    static AssetFile Entry(string shipped, string file, string scene, int? stage) =>
        new(Path.GetRelativePath(shipped, file), File.ReadAllText(file), scene, stage);

    public IReadOnlyList<AssetFile> Files { get; }

    HeadlessHost Host()
    {
        if (_host is not null && _casesInWorld++ < CasesPerWorld) return _host;
        _host?.Dispose();
        GameRun.Reset();
        AdManager._instance = null;
        var options = new WorldOptions { DataFolder = _data };
        options.Assemblies.Add(typeof(MainGame).Assembly);
        options.AssetRoots.Add(_shadow.Root);
        _host = new HeadlessHost(options);
        _casesInWorld = 1;
        return _host;
    }

    /// <summary>
    /// Plays one damaged copy. Escape: what came out of the load or the frames. Refusal: the message a stage of
    /// the order could not be loaded with, shown on the curtain (the frames go on).
    /// </summary>
    public (Exception? Escape, string? Refusal) Run(int which, JsonMutation[] edits)
    {
        var file = Files[which];
        var host = Host();
        var path = Path.Combine(_shadow.Root, file.Relative);
        File.WriteAllText(path, JsonMutation.Apply(file.Original, edits));
        try
        {
            GameRun.Reset();
            host.World.Scenes.LoadNow(file.Scene);
            if (file.Stage is int stage)
                foreach (var game in host.World.Components.OfType<MainGame>()) game.StageID = stage;
            host.RunFrames(FramesPerCase);
            return (null, StageManager.LoadError);
        }
        catch (Exception e)
        {
            // A failed case may leave the world half-built: start the next one in a new world.
            _casesInWorld = CasesPerWorld;
            return (e, null);
        }
        finally
        {
            File.WriteAllText(path, file.Original);
        }
    }

    public void Dispose()
    {
        _host?.Dispose();
        GameRun.Reset();
        AdManager._instance = null;
        _shadow.Dispose();
    }
}
