using PoseShot.Platform;

namespace PoseShot;

/// <summary>A prop that fails the attempt when a danger object hits it.</summary>
public sealed class ProtectedObject : Component
{
    Action<SceneNode>? _onHitDangeObject;

    public void Initialize(Action<SceneNode> action) => _onHitDangeObject = action;

    protected override void OnCollisionBegin(SceneNode other) => OnHit(other);
    protected override void OnTriggerEntered(SceneNode other) => OnHit(other);

    public void OnHit(SceneNode other)
    {
        if (other.Layer == LayerAndTag.DangerObjectLayer) _onHitDangeObject?.Invoke(other);
    }
}
