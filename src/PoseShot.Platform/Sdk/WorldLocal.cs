using PoseShot.Platform.Runtime;

namespace PoseShot.Platform.Sdk;

/// <summary>
/// State of a static SDK kept in the running world: every world is a run of its own, so a test's new world starts
/// from a fresh SDK and two worlds side by side share nothing. Code that runs without a world shares one fallback.
/// </summary>
internal sealed class WorldLocal<T>(Func<World?, T> create) where T : class
{
    readonly object _gate = new();
    T? _noWorld;

    public T Get()
    {
        if (World.Current is { } world) return world.SdkState(this, create);
        lock (_gate) return _noWorld ??= create(null);
    }
}
