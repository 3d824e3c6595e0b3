namespace PoseShot.Platform.Runtime;

/// <summary>Keys the game and tools read.</summary>
public enum Key { None, A, S, Escape, Space, Enter, Left, Right, Up, Down, F1, F2, F3, R, F11, Tab, Z }

/// <summary>One frame of input as the host samples it.</summary>
public struct InputFrame
{
    public bool PointerDown;
    public bool PointerHeld;
    public bool PointerUp;
    public Vec2 PointerPosition;
    /// <summary>Keys that went down this frame, as bits of <see cref="Key"/>.</summary>
    public uint KeysDown;
    /// <summary>Keys held down as the frame was sampled (the arrows, for a move that goes on while held), as bits of <see cref="Key"/>.</summary>
    public uint KeysHeld;
    /// <summary>Shift or Ctrl was down at some point since the last frame (a quick Ctrl+Z is over before the frame).</summary>
    public bool Shift, Ctrl;

    public void PressKey(Key k) => KeysDown |= 1u << (int)k;
    public void HoldKey(Key k) => KeysHeld |= 1u << (int)k;
}

/// <summary>
/// The primary pointer (touch or mouse button 0) and key presses for the current frame.
/// Positions are screen pixels, origin top-left, y down.
/// </summary>
public sealed class Input
{
    InputFrame _frame;

    internal void Set(in InputFrame f) => _frame = f;

    public InputFrame Frame => _frame;

    public bool GetMouseButtonDown(int button) => button == 0 && _frame.PointerDown;
    public bool GetMouseButton(int button) => button == 0 && (_frame.PointerHeld || _frame.PointerDown);
    public bool GetMouseButtonUp(int button) => button == 0 && _frame.PointerUp;
    /// <summary>Pointer position (x, y, 0).</summary>
    public Vec3 MousePosition => new(_frame.PointerPosition.X, _frame.PointerPosition.Y, 0f);
    public bool GetKeyDown(Key key) => (_frame.KeysDown & (1u << (int)key)) != 0;
    /// <summary>The key went down this frame or is held.</summary>
    public bool GetKey(Key key) => ((_frame.KeysDown | _frame.KeysHeld) & (1u << (int)key)) != 0;
    public bool Shift => _frame.Shift;
    public bool Ctrl => _frame.Ctrl;
}
