namespace PoseShot.Platform;

/// <summary>
/// Runs a world without a window: a fixed 1/60 s clock and input from a <see cref="PointerScript"/>.
/// The test kit and every headless run of the game use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(WorldOptions? options = null, float frameSeconds = 1f / 60f)
    {
        World = new World(options);
        FrameSeconds = frameSeconds;
    }

    public World World { get; }
    public PointerScript Pointer { get; } = new();
    public float FrameSeconds { get; set; }

    /// <summary>Called after every frame (bots, recorders).</summary>
    public Action<World>? AfterFrame { get; set; }

    /// <summary>Input for the next frame when no script is queued: a bot may supply it.</summary>
    public Func<InputFrame?>? InputSource { get; set; }

    public void RunFrame()
    {
        InputFrame input = Pointer.IsIdle && InputSource?.Invoke() is { } f ? f : Pointer.Next();
        World.Step(FrameSeconds, input);
        AfterFrame?.Invoke(World);
    }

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

    public void Dispose() => World.Dispose();
}
