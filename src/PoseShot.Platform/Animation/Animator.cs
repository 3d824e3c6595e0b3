using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Animation;

/// <summary>
/// Loops a clip (a timeline asset) on the nodes under <see cref="root"/> (default: its own node), advancing in
/// the animation phase while enabled. Disabling it freezes the nodes where they are. Signals of the clip fire
/// once per loop while it runs forward.
/// </summary>
public sealed class Animator : Component, IAnimatedComponent
{
    /// <summary>The clip's timeline name; empty for an animator with nothing to play.</summary>
    public string clip = "";
    public SceneNode? root;
    /// <summary>Clip seconds per second; negative plays backward.</summary>
    public float speed = 1f;

    TimelineAsset? _clip;
    string? _clipName;
    TimelineBinding? _binding;
    double _time;
    bool _started;

    /// <summary>Seconds into the current loop.</summary>
    public double time => _time;

    protected internal override (string Field, string Fault)? CheckFields()
    {
        if (clip.Length == 0) return null;
        try
        {
            Bound();
        }
        catch (SceneFileException e)
        {
            return (nameof(clip), $"clip '{clip}' cannot be used: {e.Message}");
        }
        return null;
    }

    protected internal override void Awake()
    {
        if (clip.Length > 0) Bound();
    }

    /// <summary>Advances by <paramref name="dt"/> seconds (times <see cref="speed"/>) and writes the pose; 0 writes the current pose again.</summary>
    public void Evaluate(float dt)
    {
        var b = Bound();
        if (b is null) return;
        if (!_started)
        {
            _started = true;
            b.ResetSignals();
        }
        double length = b.Duration;
        double step = (double)dt * speed;
        if (length <= 0)
        {
            _time = 0;
        }
        else if (step >= 0)
        {
            double next = _time + step;
            if (next >= length)
            {
                // Finish this loop's signals, then start the next loop; very long steps skip whole loops.
                b.FireSignals(length);
                next -= Math.Floor(next / length) * length;
                if (next < 0 || next >= length) next = 0;
                b.ResetSignals();
            }
            _time = next;
        }
        else
        {
            double next = (_time + step) % length;
            if (next < 0) next += length;
            _time = next >= length ? 0 : next;
        }
        b.Evaluate(_time);
        if (step >= 0) b.FireSignals(_time);
    }

    void IAnimatedComponent.Animate(float dt) => Evaluate(dt);

    TimelineBinding? Bound()
    {
        if (_clip is null || _clipName != clip)
        {
            if (clip.Length == 0) return null;
            _clip = TimelineAsset.Find(World, clip);
            _clipName = clip;
            _binding = null;
        }
        var r = root ?? Node;
        if (_binding is null || _binding.Root != r)
        {
            _binding = TimelineBinding.Bind(_clip, r);
            _started = false;
        }
        return _binding;
    }
}
