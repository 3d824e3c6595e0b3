using PoseShot.Platform.Animation;
using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Stages;

/// <summary>A moving prop whose animation a contact stops; which contacts count is the subclass's.</summary>
public abstract class AnimationOffObject : ResultObject
{
    [Serialized] Animator? _animator;

    public Animator? AnimatorComponent => _animator;

    public override void Init() { if (_animator is not null) _animator.Enabled = true; }
    public override void OnStop() { if (_animator is not null) _animator.Enabled = true; }

    protected override void OnCollisionBegin(SceneNode other) => OnHit(other);
    protected override void OnTriggerEntered(SceneNode other) => OnHit(other);

    /// <summary>True when a contact with <paramref name="other"/> stops the animation.</summary>
    protected abstract bool StopsOn(SceneNode other);

    public void OnHit(SceneNode other)
    {
        if (_animator is not null && StopsOn(other)) _animator.Enabled = false;
    }
}
