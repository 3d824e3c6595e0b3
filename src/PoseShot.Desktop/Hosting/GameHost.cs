using PoseShot.Desktop.Audio;
using PoseShot.Game;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Desktop.Hosting;

/// <summary>
/// Runs the game for one command: checks the display, creates the world and its log, loads the start scene and
/// hands the world to a <see cref="FrameDriver"/>, stepped headless on a fixed 1/60 s clock or by the window. A
/// command that needs more (a bot, a stage override, an SDK mode) sets the hooks before <see cref="Run"/>. In the
/// window the hooks up to <see cref="SceneLoaded"/> run on a worker while the window opens; the others on the main thread.
/// </summary>
public sealed class GameHost
{
    int? _stopCode;
    int? _closeCode;
    FrameDriver? _driver;

    public GameHost(HostOptions options) => Options = options;

    public HostOptions Options { get; }

    /// <summary>Checks the game's settings before anything else; returns why the run cannot start, or none.</summary>
    public Func<string?>? CheckSettings { get; set; }

    /// <summary>Before the world is created: extra asset roots or component assemblies.</summary>
    public Action<WorldOptions>? ConfigureWorld { get; set; }

    /// <summary>After the world exists, before the start scene loads.</summary>
    public Action<World>? WorldCreated { get; set; }

    /// <summary>After the start scene has loaded (its components are awake), before its first frame.</summary>
    public Action<World>? SceneLoaded { get; set; }

    /// <summary>Input for the next frame in place of the player's (a bot); returning none leaves the player's.</summary>
    public Func<World, InputFrame?>? InputSource { get; set; }

    /// <summary>After every frame's step; in the window, before that frame is drawn.</summary>
    public Action<World>? AfterFrame { get; set; }

    /// <summary>
    /// Asked before each frame the window draws is shown: a file to keep that frame's play area in, scaled to
    /// <see cref="CaptureSize"/> (the stage previews), or none.
    /// </summary>
    public Func<string?>? CaptureFile { get; set; }

    /// <summary>The size in pixels of the stills <see cref="CaptureFile"/> asks for.</summary>
    public ScreenSize CaptureSize { get; set; }

    /// <summary>Called after each frame the window has drawn (start-up timing).</summary>
    public Action<World>? FrameDrawn { get; set; }

    /// <summary>Escape closes the window, as players expect; a host that drives the window itself turns this off.</summary>
    public bool EscapeCloses { get; set; } = true;

    /// <summary>Ends the run after the current frame with <paramref name="exitCode"/>.</summary>
    public void Stop(int exitCode = ExitCodes.Ok)
    {
        _stopCode = exitCode;
        _driver?.Stop();
    }

    /// <summary>The run goes on (the window shows why), but ends with <paramref name="exitCode"/> when it does.</summary>
    public void FailWhenClosed(int exitCode = ExitCodes.Failed) => _closeCode ??= exitCode;

    internal bool StopRequested => _stopCode is not null;

    /// <summary>The scene a run starts on without <c>--scene</c>, when it exists (the title, for a player's window run).</summary>
    public string? DefaultScene { get; set; }

    /// <summary><c>--scene</c>, else <see cref="DefaultScene"/> when it exists, else the game's main scene when it exists, else the demo scene.</summary>
    public string StartSceneName(World world) =>
        Options.Scene ?? (DefaultScene is { } d && world.Scenes.Exists(d) ? d : world.Scenes.Exists("Main") ? "Main" : "Demo");

    /// <summary>Runs to the end and returns the process exit code (see <see cref="ExitCodes"/>).</summary>
    public int Run()
    {
        if (Options.Headless) return RunHeadless();
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine("error: " + DisplayCheck.Message(problem));
            return ExitCodes.NoDisplay;
        }
        return RunWindow();
    }

    /// <summary>
    /// The player's settings from the config folder (settings.json), the environment and <c>--set</c>, read before
    /// anything else: the window takes its size and mode from them before it opens. When the folders cannot be found
    /// the settings have no file, and <see cref="OpenLog"/> says why the run cannot go on.
    /// </summary>
    Settings PrepareSettings()
    {
        string? file = null;
        try
        {
            var folders = Options.DataDir is { } dir ? GameFolders.Under(dir) : GameFolders.Resolve(out _);
            if (folders is not null) file = Path.Combine(folders.Config, Settings.FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
        }
        var settings = new Settings(null, file, Options.Settings);
        Settings.HostSettings = settings;
        return settings;
    }

    /// <summary>
    /// The settings check, the data folder and its log file, before any world; none when a line on standard
    /// error has already said why the run cannot go on.
    /// </summary>
    RunLog? OpenLog(Settings settings)
    {
        if (CheckSettings?.Invoke() is { } bad)
        {
            Console.Error.WriteLine("error: " + bad);
            return null;
        }
        GameFolders folders;
        List<(LogLevel, string)> moved = [];
        try
        {
            if (Options.DataDir is { } dir) folders = GameFolders.Under(dir);
            else if (GameFolders.Resolve(out var noFolder) is { } found) folders = found;
            else
            {
                Console.Error.WriteLine("error: no per-user data folder: " + noFolder);
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"error: cannot use the data folder '{Options.DataDir}': {OneLine(e.Message)}");
            return null;
        }
        string current = folders.Data;
        DataFolderLock? held = null;
        try
        {
            // Parents included: a fresh account may have no ~/.local/share yet.
            Directory.CreateDirectory(folders.Data);
            // Before anything in the folder is read, moved or written: a second game on it stops here.
            held = DataFolderLock.TryTake(folders.Data);
            if (held is null)
            {
                RefusedBecause = DataFolderLock.InUseMessage(folders.Data);
                Console.Error.WriteLine("error: " + RefusedBecause);
                return null;
            }
            // A player's files from the single folder of earlier versions come along on the first run.
            if (Options.DataDir is null && GameFolders.Legacy() is { } legacy) moved = FolderMigration.Run(legacy, folders);
            current = folders.Config;
            Directory.CreateDirectory(folders.Config);
            current = folders.Logs;
            // Under --data-dir no folder below it is written through a link; a system's own log folder is the root itself.
            var file = new FileLogSink(folders.LogFile, IsBelow(folders.Logs, folders.Data) ? folders.Data : folders.Logs);
            var run = new RunLog(folders, file, new Logger(new ConsoleLogSink(), file), settings, held);
            foreach (var (level, text) in moved) run.Log.Write(level, text);
            SweepLeftovers(folders, run.Log);
            CrashLog.Install(folders.Logs, run.Log);
            return run;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            held?.Dispose();
            Console.Error.WriteLine($"error: cannot use the folder '{current}': {OneLine(e.Message)}");
            return null;
        }
    }

    /// <summary>Why the last start was refused before any world (another game holds the data folder); for the window.</summary>
    public string? RefusedBecause { get; private set; }

    static bool IsBelow(string folder, string root)
    {
        var rel = Path.GetRelativePath(root, folder);
        return rel != "." && !rel.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(rel);
    }

    /// <summary>
    /// The temporary files an interrupted write of an earlier run left in the folders the game replaces files in
    /// (and the fixed names older versions used), removed once the folder's lock is held: none can be in use.
    /// </summary>
    static void SweepLeftovers(GameFolders folders, Logger log)
    {
        SafeFile.Sweep(Path.Combine(folders.Data, "data"), ["progress.tmp", "sound.tmp"], log);
        SafeFile.Sweep(folders.Data, null, log);
        if (folders.Config != folders.Data) SafeFile.Sweep(folders.Config, null, log);
    }

    WorldOptions WorldOptionsFor(RunLog run)
    {
        var options = new WorldOptions
        {
            DataFolder = run.Folders.Data,
            ConfigFolder = run.Folders.Config,
            Log = run.Log,
            PreparedSettings = run.Settings,
            ScreenWidth = Options.Size.Width,
            ScreenHeight = Options.Size.Height,
        };
        options.Assemblies.Add(typeof(Callback).Assembly);
        ConfigureWorld?.Invoke(options);
        return options;
    }

    int RunHeadless()
    {
        if (OpenLog(PrepareSettings()) is not { } run) return ExitCodes.Failed;
        using (run)
        {
            try
            {
                using var headless = new HeadlessHost(WorldOptionsFor(run));
                if (!Start(headless.World, run.File)) return ExitCodes.Failed;
                if (Options.Screenshot is not null) Log.Warning("--screenshot needs the window; no screenshot is taken with --headless");
                return RunFrames(headless);
            }
            catch (SceneFileException e)
            {
                // A scene or prefab loaded during play is as fatal as the start scene: one line, no trace.
                run.Log.Error(OneLine(e.Message));
                return ExitCodes.Failed;
            }
            catch (Exception e)
            {
                CrashLog.Write(e);
                return ExitCodes.Crashed;
            }
        }
    }

    /// <summary>
    /// Opening the window is most of the start-up, and nothing else needs it: a worker meanwhile checks the settings,
    /// opens the log, creates the world and the sound device, loads the start scene and makes the physics engine's
    /// simulation, and the window waits for that before its first frame. Nothing touches the world on the main thread
    /// until then.
    /// </summary>
    int RunWindow()
    {
        if (!WindowLoop.ScreenshotFile(Options)) return ExitCodes.Failed;
        var settings = PrepareSettings();
        RunLog? run = null;
        World? world = null;
        RaylibAudioSink? audio = null;
        var preparing = Task.Run(() =>
        {
            run = OpenLog(settings);
            if (run is null) return false;
            world = new World(WorldOptionsFor(run));
            // Sound first, so the start scene's music finds the device.
            audio = RaylibAudioSink.TryOpen(world);
            world.Audio.Sink = audio;
            if (!Start(world, run.File)) return false;
            // The first stage's bodies would otherwise make it in their frame, and compile what it runs.
            world.Physics.Prepare();
            CodeWarmUp.Start();
            return true;
        });
        try
        {
            using var window = new WindowLoop(this);
            return window.Run(() => preparing.GetAwaiter().GetResult() ? (Drive(new FrameDriver(world!)), audio) : null);
        }
        catch (SceneFileException e)
        {
            // A scene or prefab loaded during play is as fatal as the start scene: one line, no trace.
            (run?.Log ?? new Logger(new ConsoleLogSink())).Error(OneLine(e.Message));
            return ExitCodes.Failed;
        }
        finally
        {
            // The worker's outcome no longer matters when the window could not open, but what it made is let go.
            try { preparing.Wait(); }
            catch (AggregateException) { }
            audio?.Dispose();
            world?.Dispose();
            run?.Dispose();
        }
    }

    /// <summary>Gives the driver this run's hooks and frame limit.</summary>
    FrameDriver Drive(FrameDriver driver)
    {
        _driver = driver;
        var world = driver.World;
        if (InputSource is { } source) driver.InputSource = () => source(world);
        var after = AfterFrame;
        var trace = DebugTrace.For(world);
        driver.AfterFrame = w =>
        {
            after?.Invoke(w);
            DebugCrash.AfterFrame(w, driver.FramesRun);
            trace?.AfterFrame(w, driver.FramesRun);
        };
        driver.FrameLimit = Options.Frames;
        if (_stopCode is not null) driver.Stop();
        return driver;
    }

    bool Start(World world, FileLogSink file)
    {
        WorldCreated?.Invoke(world);
        DebugCrash.Arm(world);
        string scene = StartSceneName(world);
        Log.Info($"poseshot: scene {scene}, screen {Options.Size}, {(Options.Headless ? "headless" : "window")}, data folder {world.DataFolder}, settings folder {world.ConfigFolder}, log {file.FilePath}");
        try
        {
            world.Scenes.LoadNow(scene);
        }
        catch (SceneFileException)
        {
            throw;
        }
        catch (Exception e)
        {
            string where = world.Assets.Scenes.TryGetValue(scene, out var path) ? $" ({path})" : "";
            Log.Error(OneLine($"cannot load scene '{scene}'{where}: {e.Message}"));
            // The trace is for developers: the log file gets it, the terminal keeps its one line.
            file.Write(LogLevel.Error, e.ToString());
            return false;
        }
        Log.Info($"startup: scene {scene} loaded {StartupClock.Text} after the process started");
        SceneLoaded?.Invoke(world);
        return true;
    }

    int RunFrames(HeadlessHost host)
    {
        Drive(host.Driver);
        ConsoleCancelEventHandler cancel = (_, e) => { e.Cancel = true; Stop(); };
        Console.CancelKeyPress += cancel;
        try
        {
            host.RunToEnd();
        }
        finally
        {
            Console.CancelKeyPress -= cancel;
        }
        Log.Info($"poseshot: stopped after {host.Driver.FramesRun} frames; analytics events sent: {PoseShot.Platform.Sdk.AnalyticsSdk.SentSummary()}");
        return ExitCode;
    }

    internal int ExitCode => _stopCode ?? _closeCode ?? ExitCodes.Ok;

    internal static string OneLine(string message) => message.ReplaceLineEndings(" ");
}
