using PoseShot.Platform;

namespace PoseShot;

/// <summary>A moving prop whose animation stops when the player or a danger object runs into it.</summary>
public sealed class ResultAnimationOff : ResultObject
{
    [Serialized] Animator? _animator;

    public override void Init() { if (_animator is not null) _animator.Enabled = true; }
    public override void OnStop() { if (_animator is not null) _animator.Enabled = true; }

    protected override void OnCollisionBegin(SceneNode other) => OnHit(other);
    protected override void OnTriggerEntered(SceneNode other) => OnHit(other);

    void OnHit(SceneNode other)
    {
        if (_animator is not null && (other.Layer == LayerAndTag.PlayerLayer || other.Layer == LayerAndTag.DangerObjectLayer))
            _animator.Enabled = false;
    }
}
