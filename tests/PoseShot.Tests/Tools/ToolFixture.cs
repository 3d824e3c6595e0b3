using PoseShot.Game;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Tests.Tools;

/// <summary>
/// A headless world for the authoring tools: a temporary working directory (the pose tools write below it), an
/// extra asset root for fixture files, a fresh run of the game's static holders and the log in memory.
/// </summary>
sealed class ToolFixture : IDisposable
{
    readonly string _previousDirectory = Directory.GetCurrentDirectory();

    public ToolFixture(bool poseFolder = true, params (string Path, string Text)[] assets)
    {
        Root = Directory.CreateTempSubdirectory("poseshot-tools-").FullName;
        WorkDir = Path.Combine(Root, "work");
        Directory.CreateDirectory(WorkDir);
        if (poseFolder) Directory.CreateDirectory(PoseFolder);
        var assetRoot = Path.Combine(Root, "assets");
        foreach (var (path, text) in assets)
        {
            var file = Path.Combine(assetRoot, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        // The asset store and the pose files both go by the working directory.
        Directory.SetCurrentDirectory(WorkDir);
        GameRun.Reset();
        var options = new WorldOptions { DataFolder = Path.Combine(Root, "data"), ScreenWidth = 540, ScreenHeight = 960 };
        options.Assemblies.Add(typeof(MainGame).Assembly);
        options.AssetRoots.Add(assetRoot);
        options.Log.Add(LogSink);
        Host = new HeadlessHost(options);
        GameStatus.Reset();
    }

    public string Root { get; }
    public string WorkDir { get; }
    public string PoseFolder => Path.Combine(WorkDir, "Assets", "Resources", "PoseData");
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MemoryLogSink LogSink { get; } = new();

    public T Find<T>() where T : Component => World.Components.OfType<T>().First(c => !c.IsDestroyed);

    public SceneNode Node(string name) => AllNodes().First(n => n.IsAlive && n.Name == name);

    IEnumerable<SceneNode> AllNodes()
    {
        foreach (var s in World.Scenes.LoadedScenes)
            foreach (var r in s.Roots)
                foreach (var n in Walk(r)) yield return n;
    }

    static IEnumerable<SceneNode> Walk(SceneNode n)
    {
        yield return n;
        foreach (var c in n.Children)
            foreach (var d in Walk(c)) yield return d;
    }

    public ToolFixture Frames(int n)
    {
        Host.RunFrames(n);
        return this;
    }

    /// <summary>A press and a release on a button, as a finger would: its handler runs in the release frame.</summary>
    public void Click(string buttonName)
    {
        var b = World.Components.OfType<UIButton>().First(c => !c.IsDestroyed && c.Node.Name == buttonName);
        var p = b.rectTransform.position;
        Host.Pointer.Tap(new Vec2(p.X, p.Y));
        Host.RunFrames(2);
    }

    /// <summary>Drags a handle so that the part under it moves by <paramref name="offset"/> in the world.</summary>
    public void Drag(ScreenRect handle, Vec3 partPosition, Vec3 offset)
    {
        var cam = World.MainCamera!;
        var to = cam.WorldToScreenPoint(partPosition + offset);
        var at = handle.position;
        Host.Pointer.Press(new Vec2(at.X, at.Y)).MoveTo(new Vec2(to.X, to.Y), 20).Hold(5).Release();
        Host.RunFrames(30);
    }

    public void Dispose()
    {
        Host.Dispose();
        GameRun.Reset();
        Directory.SetCurrentDirectory(_previousDirectory);
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
