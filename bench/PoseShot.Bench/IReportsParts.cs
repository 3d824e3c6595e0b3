namespace PoseShot.Bench;

/// <summary>A benchmark that also times parts of each sample (phases of a frame); reported as extra rows.</summary>
public interface IReportsParts
{
    /// <summary>Part name and its duration in microseconds for each timed sample, in sample order.</summary>
    IEnumerable<(string Name, List<double> SamplesUs)> Parts();

    /// <summary>Called by the harness when the timed samples begin, so warm-up samples are dropped.</summary>
    void BeginTiming();
}
