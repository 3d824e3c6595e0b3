using PoseShot.Platform.IO;

namespace PoseShot.Platform.Runtime;

/// <summary>The state of the platform's services that is this world's alone: settings, log and the SDKs' state.</summary>
public sealed partial class World
{
    readonly Dictionary<object, object> _sdkState = new();

    /// <summary>This world's settings: the host's overrides over the environment and the defaults.</summary>
    public Settings Settings { get; }

    /// <summary>Where this world's log lines go; <see cref="Platform.Log"/> writes here while the world runs.</summary>
    public Logger Log { get; }

    /// <summary>The state a static SDK keeps for this world, made on first use; <paramref name="key"/> names the SDK's slot.</summary>
    internal T SdkState<T>(object key, Func<World?, T> create) where T : class
    {
        lock (_sdkState)
        {
            if (!_sdkState.TryGetValue(key, out var state))
            {
                state = create(this);
                _sdkState.Add(key, state);
            }
            return (T)state;
        }
    }
}
