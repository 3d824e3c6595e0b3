namespace PoseShot.Bench;

/// <summary>
/// One measured activity. The harness calls <see cref="Setup"/> once, then <see cref="Run"/> again and again
/// (first to warm up, by wall time, then for the timed samples), and <see cref="Dispose"/> at the end. One run
/// adds zero or more samples to the benchmark's series: a frame, a physics step, or every frame of one attempt.
/// </summary>
public interface IBenchmark : IDisposable
{
    /// <summary>The series this benchmark fills; the first is its headline figure.</summary>
    IReadOnlyList<Series> Series { get; }
    void Setup();
    void Run();
}
