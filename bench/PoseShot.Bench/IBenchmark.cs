namespace PoseShot.Bench;

/// <summary>
/// One measured operation. The harness calls <see cref="Setup"/> once, <see cref="Run"/> for warm-up and then
/// for each timed sample, and <see cref="Dispose"/> at the end. A sample is one frame or one step.
/// </summary>
public interface IBenchmark : IDisposable
{
    string Name { get; }
    void Setup();
    void Run();
}
