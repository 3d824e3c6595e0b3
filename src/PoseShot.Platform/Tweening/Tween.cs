using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Platform.Tweening;

/// <summary>
/// One timed change of a value from where it stands when the tween first runs to an end value, shaped by an
/// easing curve (default <see cref="Ease.OutQuad"/>). A tween placed in a <see cref="TweenSequence"/> runs as part
/// of it; one left on its own plays by itself from the next tween advance.
/// </summary>
public abstract class Tween
{
    bool _captured;

    protected Tween(float duration)
    {
        if (!float.IsFinite(duration) || duration < 0f) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween lasts zero or more seconds");
        Duration = duration;
    }

    public float Duration { get; }
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>The sequence this tween runs in: one it was placed in, or its own while it plays alone.</summary>
    internal TweenSequence? Owner { get; set; }
    internal bool Solo { get; set; }

    public Tween SetEase(Ease e)
    {
        Ease = e;
        return this;
    }

    /// <summary>Not killed and not complete.</summary>
    public bool IsActive => Owner is { IsActive: true };

    /// <summary>Writes the value at <paramref name="progress"/> (0 to 1); the first call reads the start value.</summary>
    internal void Apply(float progress)
    {
        if (!TargetAlive) return;
        if (!_captured)
        {
            CaptureStart();
            _captured = true;
        }
        Write(Easing.Evaluate(Ease, progress));
    }

    /// <summary>Puts the value back at its start, if the tween has run.</summary>
    internal void Rewind()
    {
        if (_captured && TargetAlive) Write(0f);
    }

    /// <summary>False once the animated object is gone; a tween of a plain getter and setter cannot tell and says true.</summary>
    internal abstract bool TargetAlive { get; }
    internal virtual bool HasTarget => true;

    protected abstract void CaptureStart();
    /// <summary>Writes start + (end − start) × <paramref name="eased"/>; back and elastic curves go past both ends.</summary>
    protected abstract void Write(float eased);
}

/// <summary>Fades a canvas element's alpha; its colour channels stay.</summary>
internal sealed class AlphaTween(UIGraphic graphic, float to, float duration) : Tween(duration)
{
    float _from;
    internal override bool TargetAlive => graphic.Alive();
    protected override void CaptureStart() => _from = graphic.alpha;
    protected override void Write(float eased) => graphic.alpha = _from + (to - _from) * eased;
}

/// <summary>Scales a rect to a uniform local scale on all three axes.</summary>
internal sealed class UniformScaleTween(ScreenRect rect, float to, float duration) : Tween(duration)
{
    Vec3 _from;
    internal override bool TargetAlive => rect.Alive();
    protected override void CaptureStart() => _from = rect.localScale;
    protected override void Write(float eased) => rect.localScale = _from + (new Vec3(to) - _from) * eased;
}

/// <summary>Drives any float through a getter and a setter.</summary>
internal sealed class FloatTween(Func<float> getter, Action<float> setter, float to, float duration) : Tween(duration)
{
    float _from;
    internal override bool TargetAlive => true;
    internal override bool HasTarget => false;
    protected override void CaptureStart() => _from = getter();
    protected override void Write(float eased) => setter(_from + (to - _from) * eased);
}

/// <summary>Creates tweens. A tween not placed in a sequence plays by itself from the next tween advance.</summary>
public static class Tweens
{
    public static Tween Fade(UIGraphic g, float toAlpha, float duration) => Solo(new AlphaTween(g, toAlpha, duration));

    public static Tween ScaleTo(ScreenRect r, float toUniformScale, float duration) => Solo(new UniformScaleTween(r, toUniformScale, duration));

    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration) => Solo(new FloatTween(getter, setter, to, duration));

    static Tween Solo(Tween t)
    {
        var s = TweenSequence.Create();
        s.Append(t);
        t.Solo = true;
        return t;
    }
}
