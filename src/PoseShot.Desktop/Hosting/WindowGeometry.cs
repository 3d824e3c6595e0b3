using PoseShot.Game;
using PoseShot.Platform.IO;
using Raylib_cs;

namespace PoseShot.Desktop.Hosting;

/// <summary>
/// The window's size, position and mode (windowed or borderless fullscreen), remembered between runs in the player's
/// settings: restored when the window opens, followed while it is windowed (the borderless window covers the monitor,
/// whose size is not the player's choice), and kept when the run ends if the player changed any of them.
/// </summary>
internal sealed class WindowGeometry
{
    int _width, _height, _x, _y;
    bool _borderless;
    (int, int, int, int, bool) _started;

    /// <summary>Places the window where the last run left it (when that is on a monitor now) and in its mode.</summary>
    public void Restore()
    {
        if (GameSettings.RememberedPosition is var (x, y) && OnSomeMonitor(x, y)) Raylib.SetWindowPosition(x, y);
        Track();
        if (GameSettings.BorderlessWindow) ApplyMode();
        _started = (_width, _height, _x, _y, _borderless);
    }

    /// <summary>The mode the settings ask for now.</summary>
    public void ApplyMode()
    {
        bool want = GameSettings.BorderlessWindow;
        if (want == IsBorderless) return;
        Track();
        Raylib.ToggleBorderlessWindowed();
        _borderless = IsBorderless;
    }

    /// <summary>F11: the other mode, kept as the player's choice.</summary>
    public void ToggleMode()
    {
        Track();
        Raylib.ToggleBorderlessWindowed();
        _borderless = IsBorderless;
        Settings.Current.Save(GameSettings.WindowMode, _borderless ? GameSettings.Borderless : GameSettings.Windowed);
    }

    static bool IsBorderless => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Once a frame: the windowed size and position, the ones to come back to.</summary>
    public void Track()
    {
        _borderless = IsBorderless;
        if (_borderless || Raylib.IsWindowState(ConfigFlags.FullscreenMode) || Raylib.IsWindowMinimized()) return;
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
        var p = Raylib.GetWindowPosition();
        _x = (int)p.X;
        _y = (int)p.Y;
    }

    /// <summary>At the end of the run: what the player changed goes into the settings file, in one write.</summary>
    public void Remember()
    {
        Track();
        if ((_width, _height, _x, _y, _borderless) == _started || _width <= 0 || _height <= 0) return;
        Settings.Current.SaveAll(
        [
            new(GameSettings.WindowWidth, Text(_width)),
            new(GameSettings.WindowHeight, Text(_height)),
            new(GameSettings.WindowX, Text(_x)),
            new(GameSettings.WindowY, Text(_y)),
            new(GameSettings.WindowMode, _borderless ? GameSettings.Borderless : GameSettings.Windowed),
        ]);
    }

    static string Text(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A monitor since unplugged must not leave the window off every screen.</summary>
    static bool OnSomeMonitor(int x, int y)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var p = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            if (x + 40 >= p.X && y + 20 >= p.Y && x < p.X + w - 40 && y < p.Y + h - 20) return true;
        }
        return false;
    }
}
