using PoseShot.Platform.Runtime;
using Raylib_cs;

namespace PoseShot.Desktop.Input;

/// <summary>Reads raylib's mouse and keys after each poll of the window's events.</summary>
public sealed class RaylibInput
{
    readonly PointerEdgeBuffer _queue = new();

    /// <summary>Call after every poll of input events (EndDrawing polls once; the frame wait polls more).</summary>
    public void Sample()
    {
        _queue.Sample(Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMousePosition());
        // raylib empties its queue of pressed keys at every poll; a key tapped between two polls is only there.
        int k;
        bool shift = IsDown(KeyboardKey.LeftShift) || IsDown(KeyboardKey.RightShift);
        bool ctrl = IsDown(KeyboardKey.LeftControl) || IsDown(KeyboardKey.RightControl);
        while ((k = Raylib.GetKeyPressed()) != 0)
        {
            var key = (KeyboardKey)k;
            // A modifier pressed in this poll counts even if it is up again by now (a scripted or very quick chord).
            shift |= key is KeyboardKey.LeftShift or KeyboardKey.RightShift;
            ctrl |= key is KeyboardKey.LeftControl or KeyboardKey.RightControl;
            _queue.KeyPressed(Map(key));
        }
        uint held = 0;
        foreach (var (rk, gk) in HeldKeys)
            if (IsDown(rk)) held |= 1u << (int)gk;
        _queue.SampleKeys(held, shift, ctrl);
    }

    static bool IsDown(KeyboardKey k) => Raylib.IsKeyDown(k);

    // Keys whose holding means something (a move that repeats while the key is down).
    static readonly (KeyboardKey, Key)[] HeldKeys =
    [
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
    ];

    public InputFrame TakeFrame() => _queue.TakeFrame();

    public static Key Map(KeyboardKey k) => k switch
    {
        KeyboardKey.A => Key.A,
        KeyboardKey.S => Key.S,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Enter => Key.Enter,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.F1 => Key.F1,
        KeyboardKey.F2 => Key.F2,
        KeyboardKey.F3 => Key.F3,
        KeyboardKey.R => Key.R,
        KeyboardKey.F11 => Key.F11,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Z => Key.Z,
        KeyboardKey.KpEnter => Key.Enter,
        _ => Key.None,
    };
}
