using PoseShot.Platform.Runtime;
using Raylib_cs;

namespace PoseShot.Desktop.Input;

/// <summary>Reads raylib's mouse and keys after each poll of the window's events.</summary>
public sealed class RaylibInput
{
    readonly PointerEdgeQueue _queue = new();

    /// <summary>Call after every poll of input events (EndDrawing polls once; the frame wait polls more).</summary>
    public void Sample()
    {
        _queue.Sample(Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMousePosition());
        // raylib empties its queue of pressed keys at every poll; a key tapped between two polls is only there.
        int k;
        while ((k = Raylib.GetKeyPressed()) != 0) _queue.KeyPressed(Map((KeyboardKey)k));
    }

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
        _ => Key.None,
    };
}
