using PoseShot.Platform.Rendering;

namespace PoseShot.Platform.Runtime;

/// <summary>
/// Carries the window's pointer into the play area. A press outside the area starts nothing: that press, the hold
/// after it and its release are all dropped. A press inside holds on wherever the pointer goes: while it is held,
/// and at its release, the position is clamped to the area's edge, so a drag that leaves the window still ends at
/// a point the game can draw.
/// </summary>
public sealed class PlayAreaPointer
{
    enum Gesture { None, Inside, Ignored }

    Gesture _gesture;

    /// <summary>A frame of the window's pointer as the game sees it: positions in play-area pixels.</summary>
    public InputFrame Map(InputFrame window, Screen screen)
    {
        var f = window;
        f.PointerPosition = screen.FromWindow(window.PointerPosition);
        return Limit(f, screen);
    }

    /// <summary>A frame already in play-area pixels (a bot's), held to the same rules as the player's.</summary>
    public InputFrame Limit(InputFrame area, Screen screen)
    {
        var f = area;
        Vec2 p = area.PointerPosition;
        if (f.PointerDown) _gesture = screen.Contains(p) ? Gesture.Inside : Gesture.Ignored;
        else if (_gesture == Gesture.None && f.PointerHeld) _gesture = Gesture.Ignored;

        if (_gesture == Gesture.Ignored)
        {
            f.PointerDown = false;
            f.PointerHeld = false;
            if (f.PointerUp)
            {
                f.PointerUp = false;
                _gesture = Gesture.None;
            }
        }
        else if (f.PointerUp)
        {
            _gesture = Gesture.None;
        }
        f.PointerPosition = screen.Clamp(p);
        return f;
    }
}
