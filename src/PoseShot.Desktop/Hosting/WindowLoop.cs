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
public sealed partial class WindowLoop : IDisposable
{
    // Frames at the start whose cost is not counted: atlases and shaders load and the JIT warms up.
    const int WarmUpFrames = 30;
    const float MaxFrameSeconds = 0.1f;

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

    public void Dispose()
    {
        CrashLog.WindowOpen = false;
        // None when play never started.
        _renderer?.Dispose();
        if (_open) Raylib.CloseWindow();
        _open = false;
    }
}
