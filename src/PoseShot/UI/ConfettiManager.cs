using PoseShot.Platform.Particles;
using PoseShot.Platform.Scenes;

namespace PoseShot.Game.UI;

/// <summary>The confetti shown, through a camera of its own, when a stage is cleared. One instance serves the run.</summary>
public sealed class ConfettiManager : Component
{
    [Serialized] ParticleEmitter? _particle;
    [Serialized] SceneNode? _cam;
    public static ConfettiManager? _instance;

    protected override void Awake() => KeptInstance.Claim(ref _instance, this);

    public static void Initialize()
    {
        if (!KeptInstance.IsKept(_instance)) return;
        // Its node is hidden until a clear: make the pool now, not on the frame of the judgement.
        _instance._particle?.Prepare();
        _instance._particle?.Stop();
        _instance._particle?.Node.SetActive(false);
        _instance._cam?.SetActive(false);
    }

    public static void PlayConfettiParticle()
    {
        if (!KeptInstance.IsKept(_instance)) return;
        _instance._particle?.Play();
        _instance._particle?.Node.SetActive(true);
        _instance._cam?.SetActive(true);
        GameSounds.Play(Sfx.Confetti);
    }
}
