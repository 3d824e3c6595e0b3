namespace PoseShot.Platform.Runtime;

/// <summary>
/// Runs a world without a window: a fixed clock (1/60 s unless told) and input from a <see cref="PointerScript"/>
/// or a bot, through the world's <see cref="FrameDriver"/>. The test kit and every headless run of the game use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(WorldOptions? options = null, float frameSeconds = 1f / 60f)
    {
        World = new World(options);
        Driver = new FrameDriver(World);
        FrameSeconds = frameSeconds;
    }

    public World World { get; }
    public FrameDriver Driver { get; }
    public PointerScript Pointer => Driver.Pointer;
    public float FrameSeconds { get; set; }

    /// <summary>Called after every frame (bots, recorders).</summary>
    public Action<World>? AfterFrame { get => Driver.AfterFrame; set => Driver.AfterFrame = value; }

    /// <summary>Input for the next frame when no script is queued: a bot may supply it.</summary>
    public Func<InputFrame?>? InputSource { get => Driver.InputSource; set => Driver.InputSource = value; }

    public void RunFrame() => Driver.RunFrame(FrameSeconds);

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) RunFrame();
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; returns the frames run, or -1 after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> done, int maxFrames = 3600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return i;
            RunFrame();
        }
        return done() ? maxFrames : -1;
    }

    /// <summary>Steps frames until the driver is done (its frame limit reached or a stop requested); returns the frames run.</summary>
    public int RunToEnd()
    {
        while (!Driver.Done) RunFrame();
        return Driver.FramesRun;
    }

    public void Dispose() => World.Dispose();
}
