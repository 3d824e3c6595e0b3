using PoseShot.Desktop.Rendering;
using PoseShot.Game;
using PoseShot.Platform.IO;
using Raylib_cs;

namespace PoseShot.Desktop.Hosting;

// Opening the window: its size, place, mode and icon, and the screenshot's folder checked before it opens.
public sealed partial class WindowLoop
{
    // Pixels of the monitor's height kept free for panels and the title bar.
    const int MonitorMargin = 120;
    // The smallest the player may shrink the window to: a play area of 90 x 160.
    static readonly ScreenSize MinWindow = new(90, 160);

    /// <summary>
    /// Opens the window at the size asked for on the command line, else the one remembered from the last run, else the
    /// default fitted to the monitor, where and in the mode the last run left it; false when it cannot be opened.
    /// </summary>
    bool OpenWindow(AntiAliasing smoothing)
    {
        var options = _host.Options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Any size: the game plays in the largest 9:16 area of the window and follows every resize.
        var flags = ConfigFlags.ResizableWindow;
        if (smoothing == AntiAliasing.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        var start = options.Size;
        bool remembered = false;
        if (!options.SizeGiven && GameSettings.RememberedSize is var (rw, rh))
        {
            start = new ScreenSize(rw, rh);
            remembered = true;
        }
        Raylib.InitWindow(start.Width, start.Height, "PoseShot");
        if (!Raylib.IsWindowReady()) return false;
        _open = true;
        Raylib.SetWindowMinSize(Math.Min(MinWindow.Width, start.Width), Math.Min(MinWindow.Height, start.Height));
        if (!options.SizeGiven && !remembered) FitToMonitor(options.Size);
        _geometry.Restore();
        // Escape is an ordinary key to raylib here; the loop decides when it closes the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    /// <summary>
    /// Shrinks the default window, keeping its shape, when it would not fit the monitor. raylib knows the monitor's
    /// size, not its work area, so a margin leaves room for panels and the title bar.
    /// </summary>
    static void FitToMonitor(ScreenSize size)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        float k = MathF.Min(1f, MathF.Min(mw * 0.9f / size.Width, (mh - MonitorMargin) / (float)size.Height));
        if (k >= 1f) return;
        int w = Math.Max(MinWindow.Width, (int)(size.Width * k)), h = Math.Max(MinWindow.Height, (int)(size.Height * k));
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, Math.Max(0, (mh - h) / 2));
    }

    /// <summary>The game's icon on the window (title bar and task bar; the macOS Dock takes the bundle's). None is no fault.</summary>
    static void SetIcon(AssetStore assets)
    {
        if (assets.Find(Path.Combine("Textures", "Icon", "poseshot.png")) is not { } file) return;
        try
        {
            CappedFile.CheckSize(file, CappedFile.MediaFileBytes);
            var image = Raylib.LoadImage(file);
            if (image.Width > 0) Raylib.SetWindowIcon(image);
            Raylib.UnloadImage(image);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the window icon {file} is not used: {GameHost.OneLine(e.Message)}");
        }
    }

    /// <summary>
    /// Makes the screenshot's folder; false, with the error line written, when the screenshot cannot be written there.
    /// Checked before the window opens, so a bad path costs no window.
    /// </summary>
    public static bool ScreenshotFile(HostOptions options)
    {
        if (options.Screenshot is null) return true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(options.Screenshot))!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            new ConsoleLogSink().Write(LogLevel.Error, $"cannot write the screenshot to '{options.Screenshot}': {GameHost.OneLine(e.Message)}");
            return false;
        }
    }
}
