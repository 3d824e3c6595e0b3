/*
 * Checks that reading a scene ahead with Prefetch changes nothing about what a later load yields.
 * Each test starts from a temporary asset folder with a scene named Ahead, whose own node holds a
 * count and which also places a prefab holding a title. Load returns both values, so one
 * comparison covers the scene file and the prefab. Tests that rewrite the scene change only the
 * count.
 */
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Tests.Core;

/// <summary>A scene read ahead loads as it would have; a file written after it was read ahead is read again.</summary>
public sealed class ScenePrefetchTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("poseshot-prefetch-").FullName;
    readonly World _world;

    public ScenePrefetchTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Assets", "Scenes"));
        Directory.CreateDirectory(Path.Combine(_dir, "Assets", "Prefabs"));
        WriteScene(3);
        File.WriteAllText(Path.Combine(_dir, "Assets", "Prefabs", "Holder.prefab.json"),
            """{ "nodes": [ { "name": "Inner", "components": [ { "type": "FieldHolder", "fields": { "title": "from the prefab" } } ] } ] }""");
        var options = new WorldOptions();
        options.Assemblies.Add(typeof(ScenePrefetchTests).Assembly);
        options.AssetRoots.Add(Path.Combine(_dir, "Assets"));
        _world = new World(options);
    }

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Only the digits of the count change the file's length: 3 and 7 give equal lengths, 12345
    /// gives four bytes more.
    /// </summary>
    void WriteScene(int count) => File.WriteAllText(Path.Combine(_dir, "Assets", "Scenes", "Ahead.scene.json"),
        $$"""{ "nodes": [ { "name": "Top", "components": [ { "type": "FieldHolder", "fields": { "count": {{count}} } } ] }, { "prefab": "Holder" } ] }""");

    (int Count, string Title) Load()
    {
        var scene = _world.Scenes.LoadNow("Ahead");
        var holders = scene.Roots.SelectMany(r => r.GetComponentsInChildren<FieldHolder>()).ToList();
        // Single also fails if a holder is missing or was created twice.
        return (holders.Single(h => h.Node.Name == "Top").count, holders.Single(h => h.Node.Name == "Inner").title);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AScene_LoadsTheSame_ReadAheadOrNot_OnAnotherThread(bool ahead)
    {
        // Awaited, so the read on the pool thread is over before the load begins.
        if (ahead) await Task.Run(() => _world.Scenes.Prefetch("Ahead"));
        Assert.Equal((3, "from the prefab"), Load());
    }

    [Fact]
    public void AFileWrittenAfterItWasReadAhead_IsReadAgain()
    {
        _world.Scenes.Prefetch("Ahead");
        // The length changes along with the content, so noticing the new file need not depend on
        // how finely the file system keeps time.
        WriteScene(12345);
        Assert.Equal((12345, "from the prefab"), Load());
    }

    [Fact]
    public void AFileReadAhead_ServesOneLoad()
    {
        string file = Path.Combine(_dir, "Assets", "Scenes", "Ahead.scene.json");
        // Taken before the rewrite, which would replace it.
        var written = File.GetLastWriteTimeUtc(file);
        _world.Scenes.Prefetch("Ahead");
        // This load uses up the copy read ahead.
        Assert.Equal(3, Load().Count);
        // Same length, same time: only the read-ahead copy having been used up makes the next load read the file.
        WriteScene(7);
        // Has to follow the write, since writing sets a new time. With 3 and 7 both one digit
        // long, neither length nor time gives the change away.
        File.SetLastWriteTimeUtc(file, written);
        Assert.Equal(7, Load().Count);
    }
}
