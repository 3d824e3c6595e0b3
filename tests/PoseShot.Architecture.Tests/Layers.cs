/*
 * Anchors each layer's assembly to a type it declares, and pairs type-level dependency names with
 * a check of assembly references.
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
    /// The assembly name has a hyphen where the namespace has an underscore, so reference checks
    /// need this spelling.
    /// </summary>
    public const string WindowLibraryAssembly = "Raylib-cs";

    /// <summary>
    /// Sees only direct references listed in the assembly's manifest, not those reached through
    /// another assembly.
    /// </summary>
    public static bool References(Assembly assembly, string name) =>
        assembly.GetReferencedAssemblies().Any(a => string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase));
}
