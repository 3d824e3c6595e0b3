using PoseShot.Platform;

namespace PoseShot;

/// <summary>A prop that clears the failure when the player's character hits it.</summary>
public sealed class BeatObject : Component
{
    Action<SceneNode>? _onHitPlayerObject;

    public void Initialize(Action<SceneNode> action) => _onHitPlayerObject = action;

    protected override void OnCollisionBegin(SceneNode other) => OnHit(other);
    protected override void OnTriggerEntered(SceneNode other) => OnHit(other);

    public void OnHit(SceneNode other)
    {
        if (other.Layer == LayerAndTag.PlayerLayer) _onHitPlayerObject?.Invoke(other);
    }
}
