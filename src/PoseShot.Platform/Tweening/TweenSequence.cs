using PoseShot.Platform.Runtime;

namespace PoseShot.Platform.Tweening;

/// <summary>
/// A timeline of tweens: appended one after another, joined to run alongside the last one placed, inserted at a
/// time, with intervals between. It plays from the next tween advance unless paused, after an optional start
/// delay, for a number of loops (−1: endless), each loop starting again from the beginning; the delay comes only
/// before the first loop. A completed sequence can be restarted; a killed one is finished for good.
/// Advancing allocates nothing.
/// </summary>
public sealed class TweenSequence
{
    sealed class Entry(float start, Tween tween)
    {
        public readonly float Start = start;
        public readonly Tween Tween = tween;
        public bool Done;
    }

    readonly TweenEngine _engine;
    readonly List<Entry> _entries = new();
    float _duration;
    float _lastStart;
    float _delay;
    int _loops = 1;
    double _elapsed;
    long _loop;
    bool _playing = true;
    bool _complete;
    bool _killed;

    TweenSequence(TweenEngine engine) => _engine = engine;

    /// <summary>A new, empty sequence of the running world; it starts playing on the next tween advance unless paused.</summary>
    public static TweenSequence Create()
    {
        var engine = World.Current?.Tweens ?? throw new InvalidOperationException("tweens need a running world");
        var s = new TweenSequence(engine);
        engine.Register(s);
        return s;
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration => _duration;
    /// <summary>Not killed and not complete.</summary>
    public bool IsActive => !_killed && !_complete;
    public bool IsPlaying() => _playing && IsActive;

    /// <summary>Places <paramref name="t"/> at the end of the sequence.</summary>
    public TweenSequence Append(Tween t) => Place(_duration, t);

    /// <summary>Places <paramref name="t"/> at the start time of the tween placed last, running alongside it.</summary>
    public TweenSequence Join(Tween t) => Place(_lastStart, t);

    /// <summary>Places <paramref name="t"/> at <paramref name="atTime"/> seconds into the sequence.</summary>
    public TweenSequence Insert(float atTime, Tween t)
    {
        if (!float.IsFinite(atTime) || atTime < 0f) throw new ArgumentOutOfRangeException(nameof(atTime), atTime, "a tween starts at 0 s or later");
        return Place(atTime, t);
    }

    /// <summary>Adds <paramref name="seconds"/> of nothing at the end.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "an interval lasts zero or more seconds");
        _duration += seconds;
        return this;
    }

    /// <summary>Seconds before the first loop starts (again after each <see cref="Restart"/>).</summary>
    public TweenSequence SetDelay(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a delay lasts zero or more seconds");
        _delay = seconds;
        return this;
    }

    /// <summary>How many times it plays; −1 (or any negative) loops without end, 0 counts as 1.</summary>
    public TweenSequence SetLoops(int count)
    {
        _loops = count < 0 ? -1 : Math.Max(1, count);
        return this;
    }

    public TweenSequence Pause()
    {
        _playing = false;
        return this;
    }

    /// <summary>Resumes where it was paused.</summary>
    public TweenSequence Play()
    {
        if (IsActive) _playing = true;
        return this;
    }

    /// <summary>Back to the beginning, the start delay included, and plays. Values that have run are put back at their start.</summary>
    public TweenSequence Restart()
    {
        if (_killed) return this;
        _elapsed = 0;
        _loop = 0;
        _complete = false;
        _playing = true;
        BeginLoop();
        _engine.Register(this);
        return this;
    }

    /// <summary>Ends it for good: where it stands, or with every tween at its end when <paramref name="complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && !_complete) FinishLoop();
        _killed = true;
        _playing = false;
    }

    TweenSequence Place(float start, Tween t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (_killed) throw new InvalidOperationException("the sequence was killed");
        if (t.Owner is { } owner && owner != this)
        {
            if (!t.Solo) throw new InvalidOperationException("a tween belongs to one sequence");
            owner.Release(t);
        }
        else if (t.Owner == this) throw new InvalidOperationException("the tween is already in this sequence");
        t.Owner = this;
        t.Solo = false;
        // Keep entries ordered by start time, in placing order among equals.
        int at = _entries.Count;
        while (at > 0 && _entries[at - 1].Start > start) at--;
        _entries.Insert(at, new Entry(start, t));
        _lastStart = start;
        _duration = MathF.Max(_duration, start + t.Duration);
        return this;
    }

    // A tween that played alone is moved into another sequence: its own sequence ends untouched.
    void Release(Tween t)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Tween == t) { _entries.RemoveAt(i); break; }
        _killed = true;
        _playing = false;
    }

    /// <summary>True when every tween of it animates an object that is gone (a scene unloaded under it).</summary>
    internal bool TargetsGone
    {
        get
        {
            bool any = false;
            for (int i = 0; i < _entries.Count; i++)
            {
                var tw = _entries[i].Tween;
                if (!tw.HasTarget || tw.TargetAlive) return false;
                any = true;
            }
            return any;
        }
    }

    internal void Advance(float dt)
    {
        if (!_playing || !IsActive || !(dt >= 0f)) return;
        _elapsed += dt;
        double t = _elapsed - _delay;
        if (t < 0) return;
        if (_duration <= 0f)
        {
            FinishLoop();
            if (_loops >= 0) _complete = true;
            return;
        }
        long loop = (long)Math.Floor(t / _duration);
        if (_loops >= 0 && loop >= _loops)
        {
            FinishLoop();
            _complete = true;
            return;
        }
        if (loop > _loop)
        {
            // Land the loop that ended exactly on its end values, then start over (long steps skip whole loops).
            FinishLoop();
            BeginLoop();
            _loop = loop;
        }
        Evaluate((float)(t - loop * (double)_duration));
    }

    void Evaluate(float local)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Done) continue;
            if (local < e.Start) break;
            float d = e.Tween.Duration;
            float p = d > 0f ? (local - e.Start) / d : 1f;
            if (p >= 1f)
            {
                e.Tween.Apply(1f);
                e.Done = true;
            }
            else e.Tween.Apply(p);
        }
    }

    void FinishLoop()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Done) continue;
            e.Tween.Apply(1f);
            e.Done = true;
        }
    }

    // Latest first, so where two tweens drive one value the earliest one's start wins.
    void BeginLoop()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            e.Done = false;
            e.Tween.Rewind();
        }
    }
}
