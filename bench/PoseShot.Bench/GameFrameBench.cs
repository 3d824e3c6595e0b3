using System.Diagnostics;
using PoseShot.Platform;

namespace PoseShot.Bench;

/// <summary>
/// Frames of the real game, headless at 540×960 on the first stage: the frame cost with the time of the game's
/// per-frame calls, the physics step and the IK solve reported apart.
/// </summary>
public abstract class GameFrameBench : IBenchmark, IReportsParts
{
    HeadlessHost? _host;
    string? _data;
    readonly long[] _phaseStart = new long[Enum.GetValues<FramePhase>().Length + 1];
    readonly List<double> _update = new(4096), _physics = new(4096), _ik = new(4096);
    bool _timing;

    public abstract string Name { get; }

    protected HeadlessHost Host => _host!;

    public void Setup()
    {
        GameRun.Reset();
        _data = Directory.CreateTempSubdirectory("poseshot-bench-").FullName;
        var options = new WorldOptions { DataFolder = _data, ScreenWidth = 540, ScreenHeight = 960 };
        options.Assemblies.Add(typeof(MainGame).Assembly);
        _host = new HeadlessHost(options);
        GameStatus.Reset();
        _host.World.Scenes.LoadNow("Main");
        int guard = 0;
        while (!GameStatus.isCtrl && guard++ < 1200) _host.RunFrame();
        _host.RunFrames(3);
        Prepare();
        _host.World.PhaseObserver = OnPhase;
    }

    /// <summary>Brings the game to the state the samples measure.</summary>
    protected abstract void Prepare();

    /// <summary>Keeps the measured state going (more pointer input, for instance).</summary>
    protected virtual void BeforeFrame() { }

    public void Run()
    {
        BeforeFrame();
        _host!.RunFrame();
        if (!_timing) return;
        _update.Add(Micros(FramePhase.Update, FramePhase.CanvasClicks));
        _physics.Add(Micros(FramePhase.Physics, FramePhase.Update));
        _ik.Add(Micros(FramePhase.IK, FramePhase.EndOfFrame));
    }

    void OnPhase(FramePhase p) => _phaseStart[(int)p] = Stopwatch.GetTimestamp();

    double Micros(FramePhase from, FramePhase to) => (_phaseStart[(int)to] - _phaseStart[(int)from]) * 1e6 / Stopwatch.Frequency;

    public void BeginTiming() => _timing = true;

    public IEnumerable<(string Name, List<double> SamplesUs)> Parts() =>
        [(Name + ".update", _update), (Name + ".physics", _physics), (Name + ".ik", _ik)];

    public void Dispose()
    {
        _host?.Dispose();
        GameRun.Reset();
        if (_data is not null) Directory.Delete(_data, recursive: true);
    }
}

/// <summary>Posing: the pointer held on the right hand's handle, so every frame runs a drag step and the gauge.</summary>
public sealed class PosingFrameBench : GameFrameBench
{
    public override string Name => "frame.game_posing";

    protected override void Prepare()
    {
        var input = Host.World.Components.OfType<InputController>().First();
        var at = input.rHandController!.position;
        Host.Pointer.Press(new Vec2(at.X, at.Y));
        Host.RunFrame();
    }

    protected override void BeforeFrame()
    {
        if (Host.Pointer.IsIdle) Host.Pointer.Hold(1000);
    }
}

/// <summary>The ending and the result after the shot: the launched ball, the timelines, the captions and confetti.</summary>
public sealed class EndingFrameBench : GameFrameBench
{
    public override string Name => "frame.game_ending";

    protected override void Prepare() => Host.World.Components.OfType<UIController>().First().OnClickShotButton();
}
