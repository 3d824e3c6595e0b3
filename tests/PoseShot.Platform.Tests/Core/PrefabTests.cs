using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Tests.Core;

/// <summary>Prefab instances side by side and nested: how many, how deep, and prefabs that would contain themselves.</summary>
public sealed class PrefabTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("poseshot-prefabs-").FullName;
    readonly World _world;

    public PrefabTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Prefabs"));
        Prefab("Loop", """{"name":"Loop","children":[{"prefab":"Loop"}]}""");
        Prefab("Outer", """{"name":"Outer","children":[{"name":"Shelf","children":[{"prefab":"Inner"}]}]}""");
        Prefab("Inner", """{"name":"Inner","children":[{"prefab":"Outer"}]}""");
        Prefab("Plain", """{"name":"Plain","children":[{"name":"Slot"}]}""");
        Prefab("Wrap", """{"prefab":"Plain","overrides":[{"node":"Slot","children":[{"prefab":"Wrap"}]}]}""");
        Prefab("Leaf", """{"name":"Leaf","components":[{"type":"Recorder"}],"children":[{"name":"Bud"}]}""");
        // Deep01 holds Deep02 and so on down to Deep17, which holds nothing.
        for (int i = 1; i <= SceneLimits.MaxPrefabNesting + 1; i++)
            Prefab($"Deep{i:00}", i <= SceneLimits.MaxPrefabNesting ? $$"""{"name":"Deep{{i:00}}","children":[{"prefab":"Deep{{i + 1:00}}"}]}""" : """{"name":"Deep17"}""");
        var options = new WorldOptions();
        options.Assemblies.Add(typeof(PrefabTests).Assembly);
        options.AssetRoots.Add(_root);
        _world = new World(options);
    }

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    void Prefab(string name, string rootNode) =>
        File.WriteAllText(PrefabFile(name), $$"""{"nodes":[{{rootNode}}]}""");

    string PrefabFile(string name) => Path.Combine(_root, "Prefabs", name + ".prefab.json");

    string Scene(string nodes)
    {
        var file = Path.Combine(_root, $"case{Guid.NewGuid():N}.scene.json");
        File.WriteAllText(file, $$"""{"nodes":[{{nodes}}]}""");
        return file;
    }

    /// <summary>The refusal names the file in which the prefab meets itself again, the place there, and the way round.</summary>
    [Theory]
    [InlineData("Loop", "Loop", "$.nodes[0].children[0].prefab", "prefab 'Loop' contains itself (Loop > Loop)")]
    [InlineData("Outer", "Inner", "$.nodes[0].children[0].prefab", "prefab 'Outer' contains itself (Outer > Inner > Outer)")]
    [InlineData("Inner", "Outer", "$.nodes[0].children[0].children[0].prefab", "prefab 'Inner' contains itself (Inner > Outer > Inner)")]
    [InlineData("Wrap", "Wrap", "$.nodes[0].overrides[0].children[0].prefab", "prefab 'Wrap' contains itself (Wrap > Wrap)")]
    public void A_prefab_that_contains_itself_is_refused_naming_the_file_where_it_does(string prefab, string closingFile, string path, string fault)
    {
        var scene = Scene($$"""{"name":"Before"},{"prefab":"{{prefab}}"}""");
        var e = Assert.Throws<SceneFileException>(() => _world.Scenes.LoadFile(scene));
        Assert.Equal(PrefabFile(closingFile), e.File);
        Assert.Equal(path, e.JsonPath);
        Assert.Equal(fault, e.Fault);
        Assert.Empty(_world.Scenes.LoadedScenes.SelectMany(s => s.Roots));

        // Made from code it is refused alike, and what was built of it is gone.
        e = Assert.Throws<SceneFileException>(() => _world.Scenes.InstantiatePrefab(prefab));
        Assert.Equal(PrefabFile(closingFile), e.File);
        Assert.Empty(_world.Scenes.LoadedScenes.SelectMany(s => s.Roots));
    }

    /// <summary>Only nesting is bounded, not how many instances a scene has.</summary>
    [Theory]
    [InlineData(SceneLimits.MaxPrefabNesting)]
    [InlineData(SceneLimits.MaxPrefabNesting + 1)]
    [InlineData(200)]
    public void Any_number_of_instances_side_by_side_load(int count)
    {
        var scene = Scene(string.Join(",", Enumerable.Repeat("""{"prefab":"Leaf"}""", count)));
        var roots = _world.Scenes.LoadFile(scene).Roots;
        Assert.Equal(count, roots.Count);
        Assert.All(roots, r => Assert.Equal("Bud", Assert.Single(r.Children).Name));
        Assert.Equal(count, _world.Components.OfType<Recorder>().Count());
    }

    [Fact]
    public void Instances_nest_as_deep_as_the_limit_and_one_more_is_refused_where_it_is_named()
    {
        // Deep02 to Deep17: as deep as allowed.
        var root = _world.Scenes.LoadFile(Scene("""{"prefab":"Deep02"}""")).Roots.Single();
        int depth = 1;
        for (var n = root; n.Children.Count > 0; n = n.Children[0]) depth++;
        Assert.Equal(SceneLimits.MaxPrefabNesting, depth);

        // Deep01 to Deep17: the last instance is one too deep; it is named in Deep16.
        var e = Assert.Throws<SceneFileException>(() => _world.Scenes.LoadFile(Scene("""{"prefab":"Deep01"}""")));
        Assert.Equal(PrefabFile("Deep16"), e.File);
        Assert.Equal("$.nodes[0].children[0].prefab", e.JsonPath);
        Assert.Equal($"prefab instances nest more than {SceneLimits.MaxPrefabNesting} deep", e.Fault);
    }
}
