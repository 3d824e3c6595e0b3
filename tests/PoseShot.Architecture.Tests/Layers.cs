/*
 * Finds each layer's assembly through a type compiled into it, and gives the architecture rules a
 * reference check by name and the repository's root folder.
 */
using System.Reflection;
using PoseShot.Game;
using PoseShot.Platform.Runtime;

namespace PoseShot.Architecture.Tests;

/// <summary>The assemblies of the layers, and the names the rules look for.</summary>
static class Layers
{
    public static readonly Assembly Platform = typeof(World).Assembly;
    public static readonly Assembly Game = typeof(MainGame).Assembly;
    public static readonly Assembly Automation = typeof(Automation.Autoplay.AutoplayBot).Assembly;
    public static readonly Assembly Desktop = typeof(Desktop.Program).Assembly;

    public const string PhysicsLibrary = "Jitter2";
    public const string WindowLibrary = "Raylib_cs";
    /// <summary>
    /// The assembly's name has a hyphen where the namespace has an underscore, so a reference check
    /// needs this spelling.
    /// </summary>
    public const string WindowLibraryAssembly = "Raylib-cs";

    /// <summary>
    /// Reads the assembly's own manifest, so a library reached only through another assembly does
    /// not count.
    /// </summary>
    public static bool References(Assembly assembly, string name) =>
        assembly.GetReferencedAssemblies().Any(a => string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase));

    public static string RepoRoot()
    {
        // Climbs from the test output folder; the parent of a drive's root is null, which ends the
        // search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PoseShot.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("PoseShot.slnx not found above " + AppContext.BaseDirectory);
    }
}
