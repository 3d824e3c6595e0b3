using System.Diagnostics;
using PoseShot.Game;
using PoseShot.Platform.Physics;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Bench;

/// <summary>
/// Characters of the game's rig (kinematic capsules on every bone) standing on a floor, nothing else in the world:
/// one world each with 1, 4 and 16 of them, long at rest (every body resting, ours and the engine's, and the engine's
/// pair list swept of their pairs), and one each with 1 and 16 in the second after they all stop (nudged a millimetre
/// every 200 frames, frames 4 to 63 after the nudge: rested by us, the engine still forgetting their pairs, a sweep
/// of 128 steps). One run steps a frame of every world, in
/// turn, so they share the machine's moment; what one standing character adds is the difference between the
/// worlds of 16 and of 1 over 15, taken run by run, in all and inside the engine's step alone.
/// </summary>
public sealed class IdleCharactersBench : IBenchmark
{
    const int NudgeEvery = 200, SettleFrom = 4, SettleTo = 64;

    readonly Idle[] _rested = [new(1), new(4), new(16)];
    readonly Idle[] _settling = [new(1), new(16)];
    readonly Series _perExtra = new("frame.idle_characters.per_extra",
        "what each standing character adds to a frame: (frame with 16 - frame with 1) / 15, run side by side");
    readonly Series _perExtraEngine = new("frame.idle_characters.per_extra.engine",
        "the part of it inside the engine's step (wall time): (engine with 16 - engine with 1) / 15");
    readonly Series _perExtraSettling = new("frame.idle_characters.per_extra.settling",
        "what each character adds in the second after it stops: (frame with 16 - frame with 1) / 15 of the settling worlds");
    readonly Series _settlingEngine = new("frame.idle_characters.16.settling.engine",
        "of a settling frame of 16, the part inside the engine's step (wall time)");
    int _runs;

    public IReadOnlyList<Series> Series { get; }

    public IdleCharactersBench()
    {
        foreach (var idle in _rested)
            idle.Frames = new($"frame.idle_characters.{idle.Count}",
                $"a frame of {idle.Count} standing character(s) of the game's rig on a floor, long at rest, nothing else in the world");
        foreach (var idle in _settling)
            idle.Frames = new($"frame.idle_characters.{idle.Count}.settling",
                $"a frame of {idle.Count} character(s) in the second after they all stop (frames {SettleFrom}-{SettleTo - 1} after a 1 mm nudge)");
        Series = [.. _rested.Select(i => i.Frames!), _perExtra, _perExtraEngine, .. _settling.Select(i => i.Frames!), _perExtraSettling, _settlingEngine];
    }

    public void Setup()
    {
        foreach (var idle in _rested) idle.Setup();
        foreach (var idle in _settling) idle.Setup();
    }

    public void Run()
    {
        int phase = _runs % NudgeEvery;
        if (phase == 0)
            foreach (var idle in _settling) idle.Nudge(_runs / NudgeEvery % 2 == 0 ? 0.001f : -0.001f);
        bool settling = phase is >= SettleFrom and < SettleTo;
        // A different world first each run, so none is always stepped right after another.
        int first = _runs++;
        for (int k = 0; k < _rested.Length; k++) _rested[(first + k) % _rested.Length].Frame(record: true);
        for (int k = 0; k < _settling.Length; k++) _settling[(first + k) % _settling.Length].Frame(settling);

        var (one, sixteen) = (_rested[0], _rested[2]);
        _perExtra.Add((sixteen.LastMicros - one.LastMicros) / 15);
        _perExtraEngine.Add((sixteen.LastEngineMicros - one.LastEngineMicros) / 15);
        if (!settling) return;
        var (sOne, sSixteen) = (_settling[0], _settling[1]);
        _perExtraSettling.Add((sSixteen.LastMicros - sOne.LastMicros) / 15);
        _settlingEngine.Add(sSixteen.LastEngineMicros);
    }

    public void Dispose()
    {
        foreach (var idle in _rested) idle.Dispose();
        foreach (var idle in _settling) idle.Dispose();
    }

    /// <summary>One world of <see cref="Count"/> characters in a grid on a floor.</summary>
    sealed class Idle(int count) : IDisposable
    {
        HeadlessHost? _host;
        readonly List<SceneNode> _characters = new();

        public int Count => count;
        public Series? Frames;
        public double LastMicros, LastEngineMicros;

        public void Setup()
        {
            var options = new WorldOptions();
            options.Assemblies.Add(typeof(MainGame).Assembly);
            _host = new HeadlessHost(options);
            var w = _host.World;
            var floor = w.CreateNode("Floor");
            floor.Position = new Vec3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vec3(40, 1, 40);
            for (int i = 0; i < count; i++)
            {
                var character = w.Scenes.InstantiatePrefab("Humanoid");
                character.Position = new Vec3(i % 4 * 1.2f, 0, i / 4 * 1.2f);
                _characters.Add(character);
            }
            // Long enough for the engine to sweep the pairs of the placement out of its list, whatever the warm-up.
            _host.RunFrames(300);
        }

        public void Nudge(float dx)
        {
            foreach (var c in _characters) c.Position += new Vec3(dx, 0, 0);
        }

        public void Frame(bool record)
        {
            var physics = _host!.World.Physics;
            long engine = physics.EngineTicks;
            var m = new Meter();
            m.Start(physics.EngineAllocatedBytes);
            _host.RunFrame();
            m.Stop(physics.EngineAllocatedBytes);
            LastMicros = m.Micros;
            LastEngineMicros = (physics.EngineTicks - engine) * 1e6 / Stopwatch.Frequency;
            if (record) Frames!.Add(m);
        }

        public void Dispose() => _host?.Dispose();
    }
}
