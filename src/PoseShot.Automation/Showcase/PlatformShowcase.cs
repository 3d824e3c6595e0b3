using PoseShot.Platform.Particles;
using PoseShot.Platform.Physics;
using PoseShot.Platform.Ragdoll;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.Tweening;
using PoseShot.Platform.UI;

namespace PoseShot.Automation.Showcase;

/// <summary>
/// Drives the platform showcase scene: a ball thrown at a standing humanoid whose bones carry kinematic colliders,
/// a puppet that collapses, a confetti burst and a caption that grows and fades in, one after another.
/// </summary>
public sealed class PlatformShowcase : Component
{
    public PhysicsBody? ball;
    public Vec3 throwVelocity = new(0f, 2.5f, 6f);
    public PuppetController? puppet;
    public ParticleEmitter? confetti;
    public UIText? caption;
    public float throwAt = 0.5f;
    public float collapseAt = 1.5f;
    public float celebrateAt = 2.8f;

    float _time;
    int _step;

    protected override void Start()
    {
        if (caption is not null)
        {
            caption.alpha = 0f;
            caption.rectTransform.localScale = Vec3.Zero;
        }
    }

    protected override void Update()
    {
        _time += Time.DeltaTime;
        if (_step == 0 && _time >= throwAt)
        {
            _step++;
            if (ball is not null)
            {
                ball.IsKinematic = false;
                ball.UseGravity = true;
                ball.AddForce(throwVelocity, ForceMode.VelocityChange);
            }
        }
        if (_step == 1 && _time >= collapseAt)
        {
            _step++;
            if (puppet is not null) puppet.State = PuppetState.Dead;
        }
        if (_step == 2 && _time >= celebrateAt)
        {
            _step++;
            confetti?.Play();
            if (caption is not null)
            {
                TweenSequence.Create()
                    .Append(Tweens.Fade(caption, 1f, 0.6f).SetEase(Ease.OutCubic))
                    .Join(Tweens.ScaleTo(caption.rectTransform, 1f, 0.6f).SetEase(Ease.OutBack));
            }
        }
    }
}
