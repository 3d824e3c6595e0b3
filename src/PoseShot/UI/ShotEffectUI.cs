using PoseShot.Platform;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.Tweening;
using PoseShot.Platform.UI;

namespace PoseShot.Game.UI;

/// <summary>The result captions: the best-shot or bad-shot image fading in as it grows, and a flashing tap prompt.</summary>
public sealed class ShotEffectUI : Component
{
    [Serialized, Range(0, SceneLimits.MaxSeconds)] float _clearTelopFadeInTime = 0.5f;
    [Serialized, Range(0, SceneLimits.MaxSeconds)] float _clearTelopScalingTime = 0.5f;
    [Serialized, Range(0, SceneLimits.MaxSeconds)] float _failedTelopFadeInTime = 0.5f;
    [Serialized, Range(0, SceneLimits.MaxSeconds)] float _failedTelopScalingTime = 0.5f;
    [Serialized, Range(0, SceneLimits.MaxSeconds)] float _tapTelopDelay = 0.5f;
    [Serialized] float _tapTelopFlashInterval = 1.0f;
    [Required] [Serialized] UIImage? _bestShot;
    [Required] [Serialized] UIImage? _badShot;
    [Required] [Serialized] UIText? _tapText;
    /// <summary>The line under the bad-shot caption that says what decided the attempt.</summary>
    [Serialized] UIText? _reasonText;
    /// <summary>Where the captions go, in canvas pixels from where the scene puts them, when they would cover the deciding prop there.</summary>
    [Serialized] Vec2 _asideOffset = new(0f, -700f);
    TweenSequence? _bestShotTween;
    TweenSequence? _badShotTween;
    TweenSequence? _tapTextTweeen;

    public const string CLEARED_TEXT = "Tap to Next";
    public const string FAILED_TEXT = "Tap to Retry";
    /// <summary>Shown in place of the tap prompt while the game waits for an advert after the tap.</summary>
    public const string LOADING_TEXT = "Loading…";

    public UIImage? BestShot => _bestShot;
    public UIImage? BadShot => _badShot;
    public UIText? TapText => _tapText;
    public UIText? ReasonText => _reasonText;

    public void Initialize()
    {
        KillIfPlaying(_bestShotTween);
        KillIfPlaying(_badShotTween);
        KillIfPlaying(_tapTextTweeen);

        _bestShotTween = TweenSequence.Create()
            .Append(Tweens.Fade(_bestShot!, 1f, _clearTelopFadeInTime).SetEase(Ease.OutCubic))
            .Join(Tweens.ScaleTo(_bestShot!.rectTransform, 1f, _clearTelopScalingTime).SetEase(Ease.InQuint));
        _bestShotTween.Pause();

        _badShotTween = TweenSequence.Create()
            .Append(Tweens.Fade(_badShot!, 1f, _failedTelopFadeInTime).SetEase(Ease.OutCubic))
            .Join(Tweens.ScaleTo(_badShot!.rectTransform, 1f, _failedTelopScalingTime).SetEase(Ease.InQuad));
        _badShotTween.Pause();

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
        if (_reasonText is not null) _reasonText.text = "";
        _homes ??= [_bestShot.Node.LocalPosition, _badShot.Node.LocalPosition, _tapText.Node.LocalPosition];
    }

    Vec3[]? _homes;

    /// <summary>The line that says what decided a failed attempt ("" for none).</summary>
    public void SetFailureReason(string reason)
    {
        if (_reasonText is not null) _reasonText.text = ScreenFit.FitLines(reason, _reasonText, 1040f);
    }

    /// <summary>
    /// Puts the captions where the scene placed them or, when they would cover <paramref name="prop"/> there,
    /// at the aside offset; of the two, the one that covers less of it.
    /// </summary>
    public void PlaceClearOf(ScreenBox? prop)
    {
        if (_homes is null) return;
        _bestShot!.Node.LocalPosition = _homes[0];
        _badShot!.Node.LocalPosition = _homes[1];
        _tapText!.Node.LocalPosition = _homes[2];
        if (prop is not { } p) return;

        var scale = _badShot.Node.Parent?.LossyScale ?? Vec3.One;
        var aside = new Vec2(_asideOffset.X * scale.X, _asideOffset.Y * scale.Y);
        var here = CaptionBox();
        if (here.OverlapArea(p) <= 0f || here.Offset(aside).OverlapArea(p) >= here.OverlapArea(p)) return;
        var local = new Vec3(_asideOffset.X, _asideOffset.Y, 0f);
        _bestShot.Node.LocalPosition = _homes[0] + local;
        _badShot.Node.LocalPosition = _homes[1] + local;
        _tapText.Node.LocalPosition = _homes[2] + local;
    }

    /// <summary>Where the captions stand at their full size: the result image, the line under it and the prompt.</summary>
    public ScreenBox CaptionBox()
    {
        var image = _badShot!.Node.ActiveSelf || !_bestShot!.Node.ActiveSelf ? _badShot : _bestShot;
        var at = ToVec2(image.rectTransform.position);
        var box = ScreenBox.OfRect(image.rectTransform, at);
        if (_reasonText is not null && _reasonText.text.Length > 0 && _reasonText.Node.Parent == image.Node)
        {
            // The line grows with its caption: measure it where it stands once the caption is full size.
            var s = image.Node.Parent?.LossyScale ?? Vec3.One;
            var local = _reasonText.Node.LocalPosition;
            box = box.Union(ScreenBox.OfRect(_reasonText.rectTransform, at + new Vec2(local.X * s.X, local.Y * s.Y), s));
        }
        return box.Union(ScreenBox.OfRect(_tapText!.rectTransform, ToVec2(_tapText.rectTransform.position)));
    }

    static Vec2 ToVec2(Vec3 v) => new(v.X, v.Y);

    static void KillIfPlaying(TweenSequence? t)
    {
        if (t is not null && t.IsPlaying()) t.Kill(false);
    }

    public void ActivateForClear()
    {
        _bestShot!.color = new ColorRGBA(1, 1, 1, 0);
        _bestShot.rectTransform.localScale = Vec3.Zero;
        _bestShot.Node.SetActive(true);
        _badShot!.Node.SetActive(false);
        _tapText!.text = CLEARED_TEXT;
        _tapText.color = new ColorRGBA(1, 1, 1, 0);
        _tapText.Node.SetActive(true);
        _bestShotTween!.Restart();
        _tapTextTweeen!.Restart();
        GameSounds.Play(Sfx.BestShot);
    }

    /// <summary>The tap has been taken and an advert is on its way: the prompt stops flashing and a small "Loading…" stays.</summary>
    public void ShowWaitingForAd()
    {
        if (_tapText!.text == LOADING_TEXT) return;
        _tapTextTweeen?.Pause();
        _tapText.text = LOADING_TEXT;
        _tapText.color = new ColorRGBA(1, 1, 1, 0.8f);
        _tapText.fontSize = MathF.Max(1f, _tapText.fontSize * 0.5f);
        _tapText.Node.SetActive(true);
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
        GameSounds.Play(Sfx.BadShot);
    }
}
