/*
 * Presents the outcome of an attempt with one result image and a tap prompt. Initialize builds
 * three paused tween sequences and hides the captions; ActivateForClear or ActivateForFailed then
 * resets its image and the prompt, shows them and restarts their sequences. Initialize has to run
 * first, because both activators use the sequences it stores.
 */
using PoseShot.Platform;

namespace PoseShot;

/// <summary>The result captions: the best-shot or bad-shot image fading in as it grows, and a flashing tap prompt.</summary>
public sealed class ShotEffectUI : Component
{
    [Serialized] float _clearTelopFadeInTime = 0.5f;
    [Serialized] float _clearTelopScalingTime = 0.5f;
    [Serialized] float _failedTelopFadeInTime = 0.5f;
    [Serialized] float _failedTelopScalingTime = 0.5f;
    [Serialized] float _tapTelopDelay = 0.5f;
    [Serialized] float _tapTelopFlashInterval = 1.0f;
    [Serialized] UIImage? _bestShot;
    [Serialized] UIImage? _badShot;
    [Serialized] UIText? _tapText;
    TweenSequence? _bestShotTween;
    TweenSequence? _badShotTween;
    TweenSequence? _tapTextTweeen;

    public const string CLEARED_TEXT = "Tap to Next";
    public const string FAILED_TEXT = "Tap to Retry";

    public UIImage? BestShot => _bestShot;
    public UIImage? BadShot => _badShot;
    public UIText? TapText => _tapText;

    public void Initialize()
    {
        KillIfPlaying(_bestShotTween);
        KillIfPlaying(_badShotTween);
        KillIfPlaying(_tapTextTweeen);

        // Join runs the scaling alongside the fade, so with both times at 0.5 the caption is
        // complete after 0.5 seconds.
        _bestShotTween = TweenSequence.Create()
            .Append(Tweens.Fade(_bestShot!, 1f, _clearTelopFadeInTime).SetEase(Ease.OutCubic))
            .Join(Tweens.ScaleTo(_bestShot!.rectTransform, 1f, _clearTelopScalingTime).SetEase(Ease.InQuint));
        _bestShotTween.Pause();

        _badShotTween = TweenSequence.Create()
            .Append(Tweens.Fade(_badShot!, 1f, _failedTelopFadeInTime).SetEase(Ease.OutCubic))
            .Join(Tweens.ScaleTo(_badShot!.rectTransform, 1f, _failedTelopScalingTime).SetEase(Ease.InQuad));
        _badShotTween.Pause();

        // Half the interval fades in and half fades out: 1.0 gives 0.5 seconds each way, repeated
        // without end.
        float h = _tapTelopFlashInterval * 0.5f;
        _tapTextTweeen = TweenSequence.Create()
            .Append(Tweens.Fade(_tapText!, 1f, h).SetEase(Ease.OutCubic))
            .Append(Tweens.Fade(_tapText!, 0f, h).SetEase(Ease.OutCubic))
            .SetDelay(_tapTelopDelay)
            .SetLoops(-1);
        _tapTextTweeen.Pause();

        _bestShot.Node.SetActive(false);
        _badShot.Node.SetActive(false);
        _tapText!.Node.SetActive(false);
    }

    static void KillIfPlaying(TweenSequence? t)
    {
        // A sequence that is not playing is left alone; Initialize replaces the reference either
        // way.
        if (t is not null && t.IsPlaying()) t.Kill(false);
    }

    public void ActivateForClear()
    {
        // The tweens name only their end value of 1, so zero alpha and zero scale must be set here
        // for the image to fade in and grow.
        _bestShot!.color = new ColorRGBA(1, 1, 1, 0);
        _bestShot.rectTransform.localScale = Vec3.Zero;
        _bestShot.Node.SetActive(true);
        // Hides the opposite caption, so two results cannot show together.
        _badShot!.Node.SetActive(false);
        _tapText!.text = CLEARED_TEXT;
        _tapText.color = new ColorRGBA(1, 1, 1, 0);
        _tapText.Node.SetActive(true);
        _bestShotTween!.Restart();
        _tapTextTweeen!.Restart();
    }

    public void ActivateForFailed()
    {
        _bestShot!.Node.SetActive(false);
        _badShot!.color = new ColorRGBA(1, 1, 1, 0);
        _badShot.rectTransform.localScale = Vec3.Zero;
        _badShot.Node.SetActive(true);
        _tapText!.text = FAILED_TEXT;
        _tapText.color = new ColorRGBA(1, 1, 1, 0);
        _tapText.Node.SetActive(true);
        _badShotTween!.Restart();
        _tapTextTweeen!.Restart();
    }
}
