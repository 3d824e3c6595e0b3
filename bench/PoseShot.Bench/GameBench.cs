using System.Diagnostics;
using PoseShot.Game;
using PoseShot.Platform.Runtime;

namespace PoseShot.Bench;

/// <summary>
/// Frames of the real game, headless at 540×960: one world per benchmark whose main scene is reloaded for each
/// attempt, as in play, at a chosen stage, and input only through the pointer. Also times
/// the physics phase of the frames it measures.
/// </summary>
public abstract class GameBench : IBenchmark
{
    readonly long[] _phaseStart = new long[Enum.GetValues<FramePhase>().Length];
    readonly Action<FramePhase> _onPhase;
    string? _data;

    protected GameBench()
    {
        Action<FramePhase> time = p => _phaseStart[(int)p] = ThreadClock.Now();
        if (AllocationReport.Enabled)
        {
            Allocations = new AllocationReport();
            var mark = Allocations.OnPhase;
            _onPhase = p =>
            {
                mark(p);
                time(p);
            };
        }
        else _onPhase = time;
    }

    /// <summary>Where the measured frames allocated, with <c>--alloc</c>.</summary>
    public AllocationReport? Allocations { get; }

    public abstract IReadOnlyList<Series> Series { get; }

    protected HeadlessHost? Host { get; private set; }

    public virtual void Setup() => _data = Directory.CreateTempSubdirectory("poseshot-bench-").FullName;

    public abstract void Run();

    /// <summary>The main scene loaded at <paramref name="stage"/>: the first attempt opens the world, each later one
    /// reloads the main scene in it, as the game does after a result (pools and engine lists stay as play leaves them).</summary>
    protected MainGame StartAttempt(int stage)
    {
        if (Host is null)
        {
            GameRun.Reset();
            var options = new WorldOptions { DataFolder = _data!, ScreenWidth = 540, ScreenHeight = 960 };
            options.Assemblies.Add(typeof(MainGame).Assembly);
            Host = new HeadlessHost(options);
            Host.World.Scenes.LoadNow("Main");
            var first = Host.World.Components.OfType<MainGame>().First();
            first.StageID = stage;
            Host.World.PhaseObserver = _onPhase;
            if (Allocations is not null) Host.World.ComponentObserver = Allocations.OnComponent;
            return first;
        }
        // The stage a player would replay; a clear has moved the kept stage on.
        GameStatus.stage = stage;
        Host.World.Scenes.LoadScene("Main");
        Host.RunFrame();
        return Host.World.Components.OfType<MainGame>().First(g => !g.IsDestroyed);
    }

    protected void EndAttempt()
    {
        Host?.Dispose();
        Host = null;
    }

    /// <summary>Runs one frame measured into <paramref name="m"/>.</summary>
    protected void MeasuredFrame(ref Meter m)
    {
        var physics = Host!.World.Physics;
        Allocations?.BeginFrame();
        m.Start(physics.EngineAllocatedBytes);
        Host.RunFrame();
        m.Stop(physics.EngineAllocatedBytes);
        Allocations?.StopFrame();
    }

    /// <summary>Files the frame just measured under <paramref name="kind"/> in the allocation report, if there is one.</summary>
    protected void FileFrame(string kind, in Meter m) => Allocations?.EndFrame(kind, m.Micros);

    /// <summary>The physics phase of the frame just run, in microseconds.</summary>
    protected double PhysicsMicros => (_phaseStart[(int)FramePhase.Update] - _phaseStart[(int)FramePhase.Physics]) * 1e6 / ThreadClock.Frequency;

    public virtual void Dispose()
    {
        EndAttempt();
        GameRun.Reset();
        if (_data is not null) Directory.Delete(_data, recursive: true);
        GC.SuppressFinalize(this);
    }
}
