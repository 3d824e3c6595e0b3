using System.Diagnostics;
using PoseShot.Platform;

namespace PoseShot.Bench;

/// <summary>
/// Frames of the real game, headless at 540×960: a fresh world per attempt (as the game gets after each reload
/// of its main scene), the main scene loaded at a chosen stage, and input only through the pointer. Also times
/// the physics phase of the frames it measures.
/// </summary>
public abstract class GameBench : IBenchmark
{
    readonly long[] _phaseStart = new long[Enum.GetValues<FramePhase>().Length];
    readonly Action<FramePhase> _onPhase;
    string? _data;

    protected GameBench() => _onPhase = p => _phaseStart[(int)p] = ThreadClock.Now();

    public abstract IReadOnlyList<Series> Series { get; }

    protected HeadlessHost? Host { get; private set; }

    public virtual void Setup() => _data = Directory.CreateTempSubdirectory("poseshot-bench-").FullName;

    public abstract void Run();

    /// <summary>A new world with the main scene loaded at <paramref name="stage"/>; the previous one is disposed.</summary>
    protected MainGame StartAttempt(int stage)
    {
        EndAttempt();
        GameRun.Reset();
        var dir = Path.Combine(_data!, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var options = new WorldOptions { DataFolder = dir, ScreenWidth = 540, ScreenHeight = 960 };
        options.Assemblies.Add(typeof(MainGame).Assembly);
        Host = new HeadlessHost(options);
        GameStatus.Reset();
        Host.World.Scenes.LoadNow("Main");
        var game = Host.World.Components.OfType<MainGame>().First();
        game.StageID = stage;
        Host.World.PhaseObserver = _onPhase;
        return game;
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
        m.Start(physics.EngineAllocatedBytes);
        Host.RunFrame();
        m.Stop(physics.EngineAllocatedBytes);
    }

    /// <summary>The physics phase of the frame just run, in microseconds.</summary>
    protected double PhysicsMicros => (_phaseStart[(int)FramePhase.Update] - _phaseStart[(int)FramePhase.Physics]) * 1e6 / ThreadClock.Frequency;

    public virtual void Dispose()
    {
        EndAttempt();
        GameRun.Reset();
        if (_data is not null) Directory.Delete(_data, recursive: true);
    }
}
