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
    const float MaxFrameSeconds = 0.1f;
    // Pixels of the monitor's height kept free for panels and the title bar.
    const int MonitorMargin = 120;
    // The smallest the player may shrink the window to: a play area of 90 x 160.
    static readonly ScreenSize MinWindow = new(90, 160);

    readonly GameHost _host;
    readonly RaylibInput _input = new();
    readonly PlayAreaPointer _pointer = new();
    readonly DrawCost _cost = new();
    readonly WindowGeometry _geometry = new();
    FrameDriver _driver = null!;
    World _world = null!;
    RaylibAudioSink? _audio;
    FrameRenderer _renderer = null!;
    FxaaPass? _fxaa;
    // The screenshot's absolute path, and whether it was written.
    string? _shot;
    bool _shotOk = true;
    bool _open, _closing, _fixedClock;
    double _frameSeconds, _lastTime, _nextTime;
    int _settingsVersion;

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
        _shot = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot);
        var smoothing = Smoothing;
        if (!OpenWindow(smoothing))
        {
            // Said through the world's log once it exists, as every other fault of the run.
            string message = DisplayCheck.Message("no display: the window could not be opened");
            if (ready() is not null) Log.Error(message);
            else new ConsoleLogSink().Write(LogLevel.Error, message);
            return ExitCodes.NoDisplay;
        }
        if (ready() is not { } play)
        {
            if (_host.RefusedBecause is { } refused) ShowRefusal(refused);
            return ExitCodes.Failed;
        }
        StartPlay(play);
        using var fxaa = smoothing == AntiAliasing.Fxaa ? new FxaaPass() : null;
        _fxaa = fxaa;
        StartClock();

        CrashLog.WindowOpen = true;
        try
        {
            // The frame's steps, in the order they run (the game's own phases run inside StepGame).
            while (true)
            {
                HandleEvents();
                InputFrame input = TakeInput();
                bool lastFrame = StepGame(input);
                _cost.Start();
                Draw();
                SaveScreenshots(lastFrame);
                Present();
                _cost.Stop(counted: _driver.FramesRun > WarmUpFrames && !lastFrame, cached: _renderer.LastLayerUse != LayerUse.Direct);
                if (lastFrame) break;
                WaitForNextFrame();
                if (Raylib.WindowShouldClose()) _closing = true;
            }
        }
        catch (Exception e) when (e is not SceneFileException)
        {
            ShowCrash(CrashLog.Write(e));
            return ExitCodes.Crashed;
        }
        return Finish();
    }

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

    /// <summary>The world takes the window: its icon, its size and the renderer.</summary>
    void StartPlay((FrameDriver Driver, RaylibAudioSink? Audio) play)
    {
        (_driver, _audio) = play;
        _world = _driver.World;
        SetIcon(_world.Assets);
        SyncScreen();
        _renderer = new FrameRenderer(_world.Assets, _host.Options.DebugPhysics, CacheStill);
    }

    /// <summary>The frame clock from now: a fixed step or the wall clock, and the frame-rate cap.</summary>
    void StartClock()
    {
        _fixedClock = FixedClock;
        _frameSeconds = FrameSeconds();
        _settingsVersion = _world.Settings.Version;
        _lastTime = _nextTime = Raylib.GetTime();
    }

    static double FrameSeconds() => TargetFps is > 0f and var fps ? 1.0 / fps : 0.0;

    /// <summary>What happened outside the frame since the last one: another thread's crash, a resize.</summary>
    void HandleEvents()
    {
        // Another thread's crash: this thread says where its log is, then the process ends.
        if (CrashLog.TakePending() is { } crashed)
        {
            ShowCrash(crashed);
            CrashLog.Terminate();
        }
        SyncScreen();
    }

    /// <summary>
    /// The player's input since the last frame, in the play area's pixels, and the window's own key (F11, the window
    /// mode); then the window follows the settings screen's changes (frame-rate cap, window mode).
    /// </summary>
    InputFrame TakeInput()
    {
        InputFrame input = _pointer.Map(_input.TakeFrame(), _world.Screen);
        if ((input.KeysDown & (1u << (int)Key.F11)) != 0) _geometry.ToggleMode();
        if (_world.Settings.Version != _settingsVersion)
        {
            _settingsVersion = _world.Settings.Version;
            _frameSeconds = FrameSeconds();
            _geometry.ApplyMode();
        }
        _geometry.Track();
        return input;
    }

    /// <summary>
    /// Runs the game's frame on the time passed since the last one, and its sound; true when it is the run's last (a
    /// limit, a stop, the game's quit from its menu, Escape, the window's close), the one a screenshot keeps.
    /// </summary>
    bool StepGame(InputFrame input)
    {
        // Escape is the player's, and the game's while it handles Escape itself (the pause menu): as it was before the frame.
        bool escapeCloses = _host.EscapeCloses && !_world.HandlesEscape;
        double now = Raylib.GetTime();
        float dt = _driver.FramesRun == 0 || _fixedClock ? 1f / 60f : (float)Math.Min(now - _lastTime, MaxFrameSeconds);
        _lastTime = now;

        _driver.RunFrame(dt, input);
        _audio?.Update();
        // A frame that got the bot's input ignores the keyboard.
        if (escapeCloses && _driver.LastInput == InputOrigin.Player && (input.KeysDown & (1u << (int)Key.Escape)) != 0)
            _closing = true;
        return _closing || _driver.Done;
    }

    /// <summary>The world's views, smoothed when asked, then its canvases.</summary>
    void Draw()
    {
        Raylib.BeginDrawing();
        // Edge smoothing is for the 3D views: through it the HUD's small text would blur.
        _fxaa?.Begin();
        _renderer.DrawScene(_world);
        _fxaa?.End();
        _renderer.DrawCanvas(_world);
    }

    /// <summary>The run's screenshot on its last frame, and a still of the play area when the host asks for one: before the frame is shown.</summary>
    void SaveScreenshots(bool lastFrame)
    {
        if (lastFrame && _shot is not null) _shotOk = ScreenCapture.Save(_shot);
        if (_host.CaptureFile?.Invoke() is { } still && !ScreenCapture.SavePlayArea(still, _world.Screen, _host.CaptureSize.Width, _host.CaptureSize.Height))
            Log.Error($"cannot write the still to '{still}'");
    }

    /// <summary>Shows the frame; raylib polls the window's events as it does, and the input they brought is kept for the next frame.</summary>
    void Present()
    {
        Raylib.EndDrawing();
        if (_driver.FramesRun == 1) Log.Info($"startup: first frame drawn {StartupClock.Text} after the process started");
        _host.FrameDrawn?.Invoke(_world);
        _input.Sample();
    }

    /// <summary>After the last frame: the cost line, the window's place for the next run, the screenshot's outcome.</summary>
    int Finish()
    {
        Log.Info(_cost.Report(_driver.FramesRun, _renderer.MeshCount));
        _geometry.Remember();
        if (_shot is not null)
        {
            if (!_shotOk)
            {
                Log.Error($"cannot write the screenshot to '{_shot}'");
                return ExitCodes.Failed;
            }
            Log.Info($"poseshot: screenshot {_shot}");
        }
        return _host.ExitCode;
    }

    /// <summary>
    /// A run refused before its world (another game holds the data folder): the window says why until it is closed
    /// (or for the run's frame limit), and a screenshot keeps the message.
    /// </summary>
    void ShowRefusal(string message)
    {
        string[] lines = ["PoseShot cannot start: " + message];
        for (int frame = 1; ; frame++)
        {
            bool last = Raylib.WindowShouldClose() || (_host.Options.Frames is int limit && frame >= limit);
            Raylib.BeginDrawing();
            MessageScreen.Draw(lines);
            if (last && _shot is not null) ScreenCapture.Save(_shot);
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

    /// <summary>The crash message until a key or a click or the window's close.</summary>
    static void ShowCrash(string? path)
    {
        try
        {
            var lines = CrashLog.Message(path);
            bool shown = false;
            while (!Raylib.WindowShouldClose())
            {
                Raylib.BeginDrawing();
                MessageScreen.Draw(lines);
                Raylib.EndDrawing();
                if (!shown) DebugTrace.Note("crash message shown");
                shown = true;
                if (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))
                {
                    DebugTrace.Note("crash message closed by the player");
                    break;
                }
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("error: the crash message cannot be shown: " + GameHost.OneLine(e.Message));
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

    /// <summary>Sleeps in short steps until the next frame is due, polling input after each.</summary>
    void WaitForNextFrame()
    {
        if (_frameSeconds <= 0.0) return;
        double now = Raylib.GetTime();
        _nextTime += _frameSeconds;
        // After a stall, start afresh rather than rushing frames to catch up.
        if (_nextTime < now - _frameSeconds) _nextTime = now;
        while ((now = Raylib.GetTime()) < _nextTime)
        {
            Thread.Sleep(Math.Clamp((int)((_nextTime - now) * 1000.0), 0, 2));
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

    public void Dispose()
    {
        CrashLog.WindowOpen = false;
        // None when play never started.
        _renderer?.Dispose();
        if (_open) Raylib.CloseWindow();
        _open = false;
    }
}
