using System.Diagnostics;
using System.Globalization;
using PoseShot.Desktop.Audio;
using PoseShot.Desktop.Input;
using PoseShot.Desktop.Rendering;
using PoseShot.Game;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;
using Raylib_cs;

namespace PoseShot.Desktop.Hosting;

/// <summary>
/// The window around a <see cref="FrameDriver"/>: each frame it samples the player's input, has the driver run the
/// frame, draws and presents it, then waits for the next frame while polling input, so a click between two frames
/// is not lost. Measures the drawing's cost and allocation for the log.
/// </summary>
public sealed class WindowLoop : IDisposable
{
    // Frames at the start whose cost is not counted: atlases and shaders load and the JIT warms up.
    const int WarmUpFrames = 30;
    const int TimingWindow = 1024;
    const float MaxFrameSeconds = 0.1f;
    // Pixels of the monitor's height kept free for panels and the title bar.
    const int MonitorMargin = 120;
    // The smallest the player may shrink the window to: a play area of 90 x 160.
    static readonly ScreenSize MinWindow = new(90, 160);

    readonly GameHost _host;
    readonly RaylibInput _input = new();
    readonly PlayAreaPointer _pointer = new();
    readonly double[] _drawMs = new double[TimingWindow];
    FrameDriver _driver = null!;
    World _world = null!;
    RaylibAudioSink? _audio;
    FrameRenderer? _renderer;
    bool _open;
    int _cachedFrames;

    public WindowLoop(GameHost host) => _host = host;

    /// <summary>Target frames per second; 0 runs unthrottled (for measuring). Setting "Window:FPS".</summary>
    public static float TargetFps => GameSettings.FrameRateCap;

    /// <summary>Edge smoothing, setting "Window:AA": msaa (4x multisampling, the default: smooth edges at about twice
    /// the fill cost), fxaa (one post-process pass) or off. The older "Window:Msaa" = 0 still turns it off.</summary>
    public static AntiAliasing Smoothing => AntiAliasingSetting.Parse(GameSettings.EdgeSmoothing, 1f);

    /// <summary>
    /// Every frame advances the game by 1/60 s whatever time has passed (setting "Window:FixedClock" = 1): the same
    /// frames in every run, for screenshots to compare. Off by default: the game follows the wall clock.
    /// </summary>
    public static bool FixedClock => Settings.Current.GetFloat("Window:FixedClock", 0f) != 0f;

    /// <summary>Still shapes drawn once into a cached layer (setting "Window:CacheStill", on unless 0); the picture is the same.</summary>
    public static bool CacheStill => Settings.Current.GetFloat("Window:CacheStill", 1f) != 0f;

    /// <param name="ready">Waits for the world with its start scene, made ready meanwhile on another thread, and its
    /// sound; none when it cannot play (the reason is already said). Called once the window is open, before the world
    /// learns the window's size.</param>
    public int Run(Func<(FrameDriver Driver, RaylibAudioSink? Audio)?> ready)
    {
        var options = _host.Options;
        // Before the window and the world: checked where the run starts (see ScreenshotFile).
        string? shot = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Any size: the game plays in the largest 9:16 area of the window and follows every resize.
        var flags = ConfigFlags.ResizableWindow;
        var smoothing = Smoothing;
        if (smoothing == AntiAliasing.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        // A size asked for on the command line wins over the one remembered from the last run.
        var start = options.Size;
        bool remembered = false;
        if (!options.SizeGiven && GameSettings.RememberedSize is var (rw, rh))
        {
            start = new ScreenSize(rw, rh);
            remembered = true;
        }
        Raylib.InitWindow(start.Width, start.Height, "PoseShot");
        if (!Raylib.IsWindowReady())
        {
            // Said through the world's log once it exists, as every other fault of the run.
            string message = DisplayCheck.Message("no display: the window could not be opened");
            if (ready() is not null) Log.Error(message);
            else new ConsoleLogSink().Write(LogLevel.Error, message);
            return ExitCodes.NoDisplay;
        }
        _open = true;
        Raylib.SetWindowMinSize(Math.Min(MinWindow.Width, start.Width), Math.Min(MinWindow.Height, start.Height));
        if (!options.SizeGiven && !remembered) FitToMonitor(options.Size);
        var geometry = new WindowGeometry();
        geometry.Restore();
        // Escape is an ordinary key to raylib here; the loop decides when it closes the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (ready() is not { } play)
        {
            if (_host.RefusedBecause is { } refused) ShowRefusal(refused, shot);
            return ExitCodes.Failed;
        }
        (_driver, _audio) = play;
        _world = _driver.World;
        SetIcon(_world.Assets);
        SyncScreen();
        _renderer = new FrameRenderer(_world.Assets, options.DebugPhysics, CacheStill);
        using var fxaa = smoothing == AntiAliasing.Fxaa ? new FxaaPass() : null;

        float fps = TargetFps;
        bool fixedClock = FixedClock;
        double frameSeconds = fps > 0f ? 1.0 / fps : 0.0;
        int settingsVersion = _world.Settings.Version;
        double last = Raylib.GetTime(), next = last;
        long drawAllocated = 0;
        int measured = 0, allocatingFrames = 0;
        bool closing = false, shotOk = true;

        CrashLog.WindowOpen = true;
        try
        {
            while (true)
            {
                // Another thread's crash: this thread says where its log is, then the process ends.
                if (CrashLog.TakePending() is { } crashed)
                {
                    ShowCrash(crashed);
                    CrashLog.Terminate();
                }
                SyncScreen();
                InputFrame input = _pointer.Map(_input.TakeFrame(), _world.Screen);
                if ((input.KeysDown & (1u << (int)Key.F11)) != 0) geometry.ToggleMode();
                if (_world.Settings.Version != settingsVersion)
                {
                    // The settings screen changed something: the frame-rate cap and the window mode follow at once.
                    settingsVersion = _world.Settings.Version;
                    fps = TargetFps;
                    frameSeconds = fps > 0f ? 1.0 / fps : 0.0;
                    geometry.ApplyMode();
                }
                geometry.Track();
                // Escape is the player's, and the game's while it handles Escape itself (the pause menu).
                bool escapeCloses = _host.EscapeCloses && !_world.HandlesEscape;
                double now = Raylib.GetTime();
                float dt = _driver.FramesRun == 0 || fixedClock ? 1f / 60f : (float)Math.Min(now - last, MaxFrameSeconds);
                last = now;

                _driver.RunFrame(dt, input);
                _audio?.Update();
                // A frame that got the bot's input ignores the keyboard.
                if (escapeCloses && _driver.LastInput == InputOrigin.Player && (input.KeysDown & (1u << (int)Key.Escape)) != 0)
                    closing = true;
                // The frame the run ends with (a limit, a stop, the game's quit from its menu) is the one a screenshot keeps.
                bool lastFrame = closing || _driver.Done;

                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                // Edge smoothing is for the 3D views: through it the HUD's small text would blur.
                fxaa?.Begin();
                _renderer.DrawScene(_world);
                fxaa?.End();
                _renderer.DrawCanvas(_world);
                if (lastFrame && shot is not null) shotOk = ScreenCapture.Save(shot);
                if (_host.CaptureFile?.Invoke() is { } still && !ScreenCapture.SavePlayArea(still, _world.Screen, Commands.PreviewsCommand.Width, Commands.PreviewsCommand.Height))
                    Log.Error($"cannot write the still to '{still}'");
                Raylib.EndDrawing();
                if (_driver.FramesRun == 1) Log.Info($"startup: first frame drawn {StartupClock.Text} after the process started");
                _host.FrameDrawn?.Invoke(_world);
                _input.Sample();
                if (_driver.FramesRun > WarmUpFrames && !lastFrame)
                {
                    long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
                    drawAllocated += allocated;
                    if (allocated > 0) allocatingFrames++;
                    _drawMs[measured % TimingWindow] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    measured++;
                    if (_renderer.LastLayerUse != LayerUse.Direct) _cachedFrames++;
                }

                if (lastFrame) break;
                WaitForNextFrame(ref next, frameSeconds);
                if (Raylib.WindowShouldClose()) closing = true;
            }
        }
        catch (Exception e) when (e is not SceneFileException)
        {
            ShowCrash(CrashLog.Write(e));
            return ExitCodes.Crashed;
        }

        Report(measured, drawAllocated, allocatingFrames);
        geometry.Remember();
        if (shot is not null)
        {
            if (!shotOk)
            {
                Log.Error($"cannot write the screenshot to '{shot}'");
                return ExitCodes.Failed;
            }
            Log.Info($"poseshot: screenshot {shot}");
        }
        return _host.ExitCode;
    }

    /// <summary>
    /// A run refused before its world (another game holds the data folder): the window says why until it is closed
    /// (or for the run's frame limit), and a screenshot keeps the message.
    /// </summary>
    void ShowRefusal(string message, string? shot)
    {
        const int FontSize = 20, Margin = 24;
        // Words wrapped to the window's width, computed each frame: the window can be resized.
        var words = ("PoseShot cannot start: " + message).Split(' ');
        for (int frame = 1; ; frame++)
        {
            bool last = Raylib.WindowShouldClose() || (_host.Options.Frames is int limit && frame >= limit);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 24, 32, 255));
            int width = Raylib.GetScreenWidth() - 2 * Margin, y = Margin;
            var line = "";
            foreach (var word in words)
            {
                var next = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureText(next, FontSize) > width)
                {
                    Raylib.DrawText(line, Margin, y, FontSize, Color.RayWhite);
                    y += FontSize + 6;
                    next = word;
                }
                line = next;
            }
            Raylib.DrawText(line, Margin, y, FontSize, Color.RayWhite);
            if (last && shot is not null) ScreenCapture.Save(shot);
            Raylib.EndDrawing();
            if (last) return;
            Thread.Sleep(30);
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

    /// <summary>Sleeps in short steps until the next frame is due, polling input after each.</summary>
    /// <summary>
    /// The crash message, plain text on a dark screen, until a key or a click or the window's close. Drawn with
    /// raylib's own font and nothing of the game's, which may be what broke.
    /// </summary>
    static void ShowCrash(string? path)
    {
        try
        {
            var lines = CrashLog.Message(path);
            while (!Raylib.WindowShouldClose())
            {
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                int size = Math.Clamp(w / 28, 10, 24), margin = size;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(24, 26, 32, 255));
                int y = Math.Max(margin, h / 4);
                foreach (var line in lines)
                    foreach (var part in Wrap(line, size, w - 2 * margin))
                    {
                        Raylib.DrawText(part, margin, y, size, Color.RayWhite);
                        y += size + size / 2;
                    }
                Raylib.EndDrawing();
                if (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)) break;
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("error: the crash message cannot be shown: " + GameHost.OneLine(e.Message));
        }
    }

    /// <summary>A line cut where it must to fit <paramref name="width"/> pixels: at spaces or path separators, else anywhere.</summary>
    static IEnumerable<string> Wrap(string line, int size, int width)
    {
        if (line.Length == 0)
        {
            yield return "";
            yield break;
        }
        int start = 0;
        while (start < line.Length)
        {
            int end = line.Length;
            while (end > start + 1 && Raylib.MeasureText(line[start..end], size) > width)
            {
                int cut = line.LastIndexOfAny([' ', '/', '\\'], end - 2, end - 1 - start);
                end = cut > start ? cut + 1 : end - 1;
            }
            yield return line[start..end];
            start = end;
        }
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

    void WaitForNextFrame(ref double next, double frameSeconds)
    {
        if (frameSeconds <= 0.0) return;
        double now = Raylib.GetTime();
        next += frameSeconds;
        // After a stall, start afresh rather than rushing frames to catch up.
        if (next < now - frameSeconds) next = now;
        while ((now = Raylib.GetTime()) < next)
        {
            Thread.Sleep(Math.Clamp((int)((next - now) * 1000.0), 0, 2));
            Raylib.PollInputEvents();
            _input.Sample();
        }
    }

    /// <summary>The play area follows the window; a resize shows here at the start of the next frame.</summary>
    void SyncScreen()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var screen = _world.Screen;
        if (w != screen.WindowWidth || h != screen.WindowHeight) screen.FitWindow(w, h);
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

    void Report(int measured, long allocated, int allocatingFrames)
    {
        int frames = _driver.FramesRun;
        if (measured == 0)
        {
            Log.Info($"poseshot: stopped after {frames} frames");
            return;
        }
        int n = Math.Min(measured, TimingWindow);
        var sorted = _drawMs.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        double median = sorted[n / 2];
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"poseshot: stopped after {frames} frames; drawing {_renderer!.MeshCount} meshes took {median:F2} ms (median of {n}), allocated {allocated / (double)measured:F1} B per frame ({allocatingFrames} of {measured} frames allocated); still shapes from the cached layer in {_cachedFrames} of {measured} frames"));
    }

    public void Dispose()
    {
        CrashLog.WindowOpen = false;
        _renderer?.Dispose();
        if (_open) Raylib.CloseWindow();
        _open = false;
    }
}
