namespace PoseShot.Platform.Rendering;

/// <summary>
/// The screen the game sees: the play area, the largest 9:16 portrait rectangle that fits the host's window,
/// centred in it. <see cref="Width"/> and <see cref="Height"/> are the play area's pixels; the camera, the canvas
/// and the pointer all live in its space, origin at its top-left corner. The window around it is the host's.
/// </summary>
public sealed class Screen
{
    /// <summary>The play area is a whole number of these units: 9 wide and 16 high, so its shape is exactly 9:16.</summary>
    public const int UnitWidth = 9, UnitHeight = 16;

    public Screen(int windowWidth = 540, int windowHeight = 960) => FitWindow(windowWidth, windowHeight);

    /// <summary>Play area width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Play area height in pixels.</summary>
    public int Height { get; private set; }

    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }

    /// <summary>The play area's top-left corner in window pixels.</summary>
    public int OffsetX { get; private set; }
    public int OffsetY { get; private set; }

    /// <summary>Goes up by one whenever the play area changes size, so a layout can tell when to redo itself.</summary>
    public int Revision { get; private set; }

    // A list rather than a multicast delegate: a layout that starts listening in play (a canvas shown for the first
    // time) adds itself without allocating once the list has room.
    readonly List<Action> _resized = new();

    /// <summary>
    /// Raised when the play area changes size, at once: the host fits the screen before it steps the frame, so a
    /// layout that follows it is in place before anything of that frame reads it. Listeners run in the order they
    /// were added.
    /// </summary>
    public event Action? Resized
    {
        add { if (value is not null) _resized.Add(value); }
        remove { if (value is not null) _resized.Remove(value); }
    }

    /// <summary>
    /// Fits the play area to a window of the given size. A window smaller than one unit still gets a play area of
    /// one unit, so nothing downstream divides by zero.
    /// </summary>
    public void FitWindow(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(windowWidth, 1);
        WindowHeight = Math.Max(windowHeight, 1);
        int units = Math.Max(1, Math.Min(WindowWidth / UnitWidth, WindowHeight / UnitHeight));
        int w = units * UnitWidth, h = units * UnitHeight;
        if (FillsWindow) (w, h) = (WindowWidth, WindowHeight);
        bool changed = w != Width || h != Height;
        if (changed) Revision++;
        Width = w;
        Height = h;
        // A window narrower than one unit keeps the area at its left or top edge rather than off it.
        OffsetX = Math.Max(0, (WindowWidth - w) / 2);
        OffsetY = Math.Max(0, (WindowHeight - h) / 2);
        if (changed && _resized.Count > 0)
            foreach (var listener in _resized.ToArray()) listener();
    }

    /// <summary>
    /// The play area is the whole window, of any shape, instead of the 9:16 area (menus that use the whole window).
    /// Changing it fits the area again at once.
    /// </summary>
    public bool FillsWindow
    {
        get => _fillsWindow;
        set
        {
            if (_fillsWindow == value) return;
            _fillsWindow = value;
            FitWindow(WindowWidth, WindowHeight);
        }
    }

    bool _fillsWindow;

    /// <summary>A window position in play-area pixels (it may lie outside the area).</summary>
    public Vec2 FromWindow(Vec2 window) => new(window.X - OffsetX, window.Y - OffsetY);

    public bool Contains(Vec2 p) => p.X >= 0f && p.Y >= 0f && p.X < Width && p.Y < Height;

    /// <summary>The nearest point of the play area (just inside its far edges).</summary>
    public Vec2 Clamp(Vec2 p) => new(Math.Clamp(p.X, 0f, MathF.BitDecrement(Width)), Math.Clamp(p.Y, 0f, MathF.BitDecrement(Height)));
}
