using System.Runtime.CompilerServices;

namespace PoseShot.Platform;

/// <summary>
/// State of a static SDK kept per world: every world is a run of its own, so a test's new world starts
/// from a fresh SDK. Code that runs without a world shares one fallback state.
/// </summary>
internal sealed class WorldLocal<T>(Func<World?, T> create) where T : class
{
    readonly ConditionalWeakTable<World, T> _byWorld = new();
    readonly object _gate = new();
    World? _lastWorld;
    T? _last;
    T? _noWorld;

    public T Get()
    {
        var world = World.Current;
        lock (_gate)
        {
            if (world is null) return _noWorld ??= create(null);
            if (ReferenceEquals(world, _lastWorld)) return _last!;
            if (!_byWorld.TryGetValue(world, out var state))
            {
                state = create(world);
                _byWorld.Add(world, state);
            }
            _lastWorld = world;
            _last = state;
            return state;
        }
    }
}
