using System.Diagnostics;

namespace PoseShot.Bench;

/// <summary>
/// The timed samples of one named figure: wall time, managed bytes allocated by our code and bytes allocated
/// inside the physics engine's step, per sample. The harness drops the warm-up samples with <see cref="Clear"/>.
/// </summary>
public sealed class Series(string name, string what)
{
    readonly List<double> _micros = new(8192);

    public string Name { get; } = name;
    /// <summary>What one sample is and what the figure measures, for the table.</summary>
    public string What { get; } = what;
    public int Count => _micros.Count;
    public IReadOnlyList<double> Micros => _micros;
    /// <summary>Bytes allocated on the sampling thread outside the physics engine's step.</summary>
    public long AllocatedBytes { get; private set; }
    /// <summary>Bytes allocated inside the physics engine's step (with the callbacks it makes into our filters).</summary>
    public long EngineAllocatedBytes { get; private set; }

    public void Add(in Meter m)
    {
        _micros.Add(m.Micros);
        AllocatedBytes += m.Allocated - m.EngineAllocated;
        EngineAllocatedBytes += m.EngineAllocated;
    }

    /// <summary>Adds a sample timed elsewhere (a phase inside a frame); it carries no allocation figure.</summary>
    public void Add(double micros) => _micros.Add(micros);

    public void Clear()
    {
        _micros.Clear();
        AllocatedBytes = EngineAllocatedBytes = 0;
    }
}

/// <summary>Measures one sample: wall time and allocated bytes between <see cref="Start"/> and <see cref="Stop"/>.</summary>
public struct Meter
{
    long _t0, _a0, _e0;
    public double Micros;
    public long Allocated, EngineAllocated;

    public void Start(long engineBytes)
    {
        _e0 = engineBytes;
        _a0 = GC.GetAllocatedBytesForCurrentThread();
        _t0 = ThreadClock.Now();
    }

    public void Stop(long engineBytes)
    {
        long t1 = ThreadClock.Now();
        Allocated = GC.GetAllocatedBytesForCurrentThread() - _a0;
        EngineAllocated = engineBytes - _e0;
        Micros = (t1 - _t0) * 1e6 / ThreadClock.Frequency;
    }
}
