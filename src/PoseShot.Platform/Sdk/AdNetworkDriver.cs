using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Sdk;

/// <summary>Advances the ad network once per frame; lives on a node that survives scene loads.</summary>
public sealed class AdNetworkDriver : Component
{
    AdNetworkState? _state;

    internal void Bind(AdNetworkState state) => _state = state;

    protected internal override void Update() => _state?.Advance(Time.DeltaTime);
}
