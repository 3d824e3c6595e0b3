using PoseShot.Platform.Animation;
using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Posing;

/// <summary>
/// Switches a character between its animation and ragdoll physics: in ragdoll mode the animation stops and the
/// listed bodies are simulated; back in animation mode they follow the animated bones again.
/// </summary>
public sealed class RagdollController : Component
{
    [Serialized] CharacterRigidBodyListGenerator? _childRigidBodies;
    [Serialized] Animator? _animator;
    bool _isRagdoll;

    public void SetIsRagdoll(bool isRagdoll)
    {
        if (isRagdoll == _isRagdoll) return;
        _isRagdoll = isRagdoll;
        if (_animator is not null) _animator.Enabled = !isRagdoll;
        if (_childRigidBodies is not null)
            foreach (var body in _childRigidBodies.rigidBodies)
                if (body.Alive()) body.IsKinematic = !isRagdoll;
        // Writes the animated pose once, so the bones start from it whichever way the switch went.
        _animator?.Evaluate(0f);
    }
}
