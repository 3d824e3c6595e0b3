namespace PoseShot.Platform.Runtime;

/// <summary>
/// Scripted pointer input for tests and bots: press, move, hold and release exactly as a player would, one
/// frame at a time. Each call queues frames; <see cref="Next"/> yields one per world frame.
/// </summary>
public sealed class PointerScript
{
    readonly Queue<InputFrame> _queue = new();
    Vec2 _pos;
    bool _held;

    public bool IsIdle => _queue.Count == 0;
    public Vec2 Position => _pos;

    public PointerScript Press(Vec2 at)
    {
        _pos = at;
        _held = true;
        _queue.Enqueue(new InputFrame { PointerDown = true, PointerHeld = true, PointerPosition = at });
        return this;
    }

    /// <summary>Moves the held pointer to <paramref name="to"/> over <paramref name="frames"/> frames.</summary>
    public PointerScript MoveTo(Vec2 to, int frames = 1)
    {
        Vec2 from = _pos;
        for (int i = 1; i <= frames; i++)
        {
            _pos = Vec2.Lerp(from, to, i / (float)frames);
            _queue.Enqueue(new InputFrame { PointerHeld = _held, PointerPosition = _pos });
        }
        return this;
    }

    public PointerScript Hold(int frames)
    {
        for (int i = 0; i < frames; i++) _queue.Enqueue(new InputFrame { PointerHeld = _held, PointerPosition = _pos });
        return this;
    }

    public PointerScript Release()
    {
        _held = false;
        _queue.Enqueue(new InputFrame { PointerUp = true, PointerPosition = _pos });
        return this;
    }

    public PointerScript Idle(int frames = 1) => Hold(frames);

    /// <summary>A press and a release on the next frames at <paramref name="at"/>.</summary>
    public PointerScript Tap(Vec2 at) => Press(at).Release();

    public PointerScript Key(Key k, bool shift = false, bool ctrl = false)
    {
        var f = new InputFrame { PointerHeld = _held, PointerPosition = _pos, Shift = shift, Ctrl = ctrl };
        f.PressKey(k);
        _queue.Enqueue(f);
        return this;
    }

    /// <summary>A key pressed on the next frame and held for <paramref name="frames"/> frames in all.</summary>
    public PointerScript HoldKey(Key k, int frames, bool shift = false)
    {
        for (int i = 0; i < frames; i++)
        {
            var f = new InputFrame { PointerHeld = _held, PointerPosition = _pos, Shift = shift };
            if (i == 0) f.PressKey(k);
            f.HoldKey(k);
            _queue.Enqueue(f);
        }
        return this;
    }

    public InputFrame Next() =>
        _queue.Count > 0 ? _queue.Dequeue() : new InputFrame { PointerHeld = _held, PointerPosition = _pos };
}
