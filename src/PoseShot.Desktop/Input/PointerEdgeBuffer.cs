using PoseShot.Platform.Runtime;

namespace PoseShot.Desktop.Input;

/// <summary>
/// Turns polls of the mouse (several per frame) into one <see cref="InputFrame"/> per frame. Every press and release
/// seen between two frames is kept and handed on one per frame, so a click that starts and ends within one frame
/// still reaches the game as a press on one frame and a release on the next, at the place it happened.
/// </summary>
public sealed class PointerEdgeBuffer
{
    struct Edge
    {
        public bool Down;
        public Vec2 Position;
    }

    // Far more edges than a hand makes in a frame; further ones wait for a free slot and are dropped.
    readonly Edge[] _edges = new Edge[16];
    int _head, _count;
    bool _polledDown;
    bool _reportedDown;
    Vec2 _position;
    uint _keys;
    uint _held;
    bool _shift, _ctrl;

    /// <summary>One poll of the device: whether button 0 is down now and where the pointer is.</summary>
    public void Sample(bool down, Vec2 position)
    {
        _position = position;
        if (down == _polledDown) return;
        _polledDown = down;
        if (_count == _edges.Length) return;
        _edges[(_head + _count) % _edges.Length] = new Edge { Down = down, Position = position };
        _count++;
    }

    public void KeyPressed(Key key)
    {
        if (key != Key.None) _keys |= 1u << (int)key;
    }

    /// <summary>One poll of the keyboard: the keys held now and whether a modifier is down or was pressed in this poll.</summary>
    public void SampleKeys(uint held, bool shift, bool ctrl)
    {
        _held = held;
        _shift |= shift;
        _ctrl |= ctrl;
    }

    /// <summary>The input of the next frame: at most one press or release, and every key pressed since the last.</summary>
    public InputFrame TakeFrame()
    {
        var f = new InputFrame { PointerPosition = _position, KeysDown = _keys, KeysHeld = _held, Shift = _shift, Ctrl = _ctrl };
        _keys = 0;
        _shift = _ctrl = false;
        while (_count > 0)
        {
            Edge e = _edges[_head];
            _head = (_head + 1) % _edges.Length;
            _count--;
            if (e.Down == _reportedDown) continue;
            _reportedDown = e.Down;
            if (e.Down) f.PointerDown = true;
            else f.PointerUp = true;
            // The edge's own position: a quick tap lands where it was made, not where the pointer went after.
            if (_count > 0) f.PointerPosition = e.Position;
            break;
        }
        f.PointerHeld = _reportedDown;
        return f;
    }
}
