namespace PoseShot.Bench;

/// <summary>A benchmark whose every run is one timed sample.</summary>
public abstract class FrameBenchmark(string name, string what) : IBenchmark
{
    readonly Series _series = new(name, what);

    public IReadOnlyList<Series> Series => [_series];

    /// <summary>The engine's running count of bytes allocated inside its step, when the sample steps physics.</summary>
    protected virtual long EngineBytes => 0;

    public abstract void Setup();

    public void Run()
    {
        var m = new Meter();
        m.Start(EngineBytes);
        Sample();
        m.Stop(EngineBytes);
        _series.Add(m);
    }

    protected abstract void Sample();

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
