using NetArchTest.Rules;

namespace PoseShot.Architecture.Tests;

/// <summary>The dependency rules of the layers: the platform knows nothing of the game, one folder pair names the physics library, one project the window library.</summary>
public class LayerRuleTests
{
    static string Names(IEnumerable<Type>? types) => string.Join(", ", (types ?? []).Select(t => t.FullName));

    [Fact]
    public void The_platform_never_references_the_game()
    {
        // Compiler-made types (<PrivateImplementationDetails> for UTF-8 literals) share one name in every assembly.
        var gameTypes = Layers.Game.GetTypes().Where(t => !t.IsNested && !t.Name.StartsWith('<')).Select(t => t.FullName!).ToArray();
        Assert.NotEmpty(gameTypes);
        var result = Types.InAssembly(Layers.Platform).Should().NotHaveDependencyOnAny(gameTypes).GetResult();
        Assert.True(result.IsSuccessful, "platform types that name the game: " + Names(result.FailingTypes));
        Assert.False(Layers.References(Layers.Platform, Layers.Game.GetName().Name!));
        // The same rule the other way round fails: it does see references between these assemblies.
        var platformTypes = Layers.Platform.GetTypes().Where(t => !t.IsNested).Select(t => t.FullName!).ToArray();
        Assert.False(Types.InAssembly(Layers.Game).Should().NotHaveDependencyOnAny(platformTypes).GetResult().IsSuccessful);
    }

    [Fact]
    public void Only_the_platform_s_physics_and_ragdoll_folders_name_the_physics_library()
    {
        var folders = new SourceFolders(Layers.Platform, "PoseShot.Platform");
        var users = Types.InAssembly(Layers.Platform).Should().NotHaveDependencyOn(Layers.PhysicsLibrary).GetResult().FailingTypes ?? [];
        // The physics folder itself uses it: the rule is looking for the right name.
        Assert.Contains(users, t => folders.Of(t).Contains("Physics"));
        var outside = users.Where(t => folders.Of(t) is var f && (f.Count == 0 || f.Any(d => d is not ("Physics" or "Ragdoll")))).ToArray();
        Assert.True(outside.Length == 0, "types outside Physics/ and Ragdoll/ that name Jitter2: " + Names(outside));

        var above = Types.InAssemblies([Layers.Game, Layers.Automation, Layers.Desktop]).Should().NotHaveDependencyOn(Layers.PhysicsLibrary).GetResult();
        Assert.True(above.IsSuccessful, "types above the platform that name Jitter2: " + Names(above.FailingTypes));
        Assert.DoesNotContain(new[] { Layers.Game, Layers.Automation, Layers.Desktop }, a => Layers.References(a, Layers.PhysicsLibrary));
    }

    [Fact]
    public void Only_the_desktop_project_names_the_window_library()
    {
        var below = Types.InAssemblies([Layers.Platform, Layers.Game, Layers.Automation]).Should().NotHaveDependencyOn(Layers.WindowLibrary).GetResult();
        Assert.True(below.IsSuccessful, "types outside the desktop project that name raylib: " + Names(below.FailingTypes));
        Assert.DoesNotContain(new[] { Layers.Platform, Layers.Game, Layers.Automation }, a => Layers.References(a, Layers.WindowLibraryAssembly));
        // The desktop project does: the rule is looking for the right name.
        Assert.False(Types.InAssembly(Layers.Desktop).Should().NotHaveDependencyOn(Layers.WindowLibrary).GetResult().IsSuccessful);
    }

    [Fact]
    public void Automation_stands_beside_the_game_without_the_window()
    {
        var result = Types.InAssembly(Layers.Automation).Should().NotHaveDependencyOn("PoseShot.Desktop").GetResult();
        Assert.True(result.IsSuccessful, "automation types that name the desktop project: " + Names(result.FailingTypes));
        Assert.False(Layers.References(Layers.Automation, Layers.Desktop.GetName().Name!));
        Assert.True(Layers.References(Layers.Automation, Layers.Game.GetName().Name!));
        // The bot is not in the desktop project.
        Assert.DoesNotContain(Layers.Desktop.GetTypes(), t => t.Name == "AutoplayBot");
    }
}
