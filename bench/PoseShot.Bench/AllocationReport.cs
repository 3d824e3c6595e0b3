using System.Globalization;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Bench;

/// <summary>
/// With <c>--alloc</c>: where the allocating frames of the game benches allocated. During a frame the world's phase
/// and component observers mark each phase and each component's per-frame call with this thread's allocated-bytes
/// count, into a preallocated buffer (so the marking allocates nothing itself); after the frame, a frame that
/// allocated is broken down by phase and by component type and added up per kind of frame (shot, judgement, ...),
/// with each kind's frame times.
/// </summary>
public sealed class AllocationReport
{
    const int MaxMarks = 16384;

    readonly FramePhase[] _phase = new FramePhase[MaxMarks];
    readonly Component?[] _component = new Component?[MaxMarks];
    readonly long[] _bytes = new long[MaxMarks];
    int _marks;
    FramePhase _current;
    long _frameStart, _frameEnd;
    readonly Dictionary<(string Kind, string Where), (long Bytes, int Frames)> _totals = new();
    readonly Dictionary<string, (int Frames, int Allocating, long Bytes)> _kinds = new();
    readonly Dictionary<string, List<double>> _micros = new();

    public static bool Enabled { get; set; }

    public Action<FramePhase> OnPhase => p =>
    {
        _current = p;
        Mark(null);
    };

    public Action<Component> OnComponent => Mark;

    void Mark(Component? c)
    {
        if (_marks == MaxMarks) return;
        _phase[_marks] = _current;
        _component[_marks] = c;
        _bytes[_marks] = GC.GetAllocatedBytesForCurrentThread();
        _marks++;
    }

    public void BeginFrame()
    {
        _marks = 0;
        _current = FramePhase.Input;
        _frameStart = GC.GetAllocatedBytesForCurrentThread();
        Mark(null);
    }

    /// <summary>The frame's end, marked at once: what the harness allocates for itself after it is not the frame's.</summary>
    public void StopFrame()
    {
        _frameEnd = GC.GetAllocatedBytesForCurrentThread();
        Mark(null);
    }

    /// <summary>Files the frame stopped last, which took <paramref name="micros"/>, under <paramref name="kind"/>.</summary>
    public void EndFrame(string kind, double micros)
    {
        if (!_micros.TryGetValue(kind, out var times)) _micros[kind] = times = new List<double>(4096);
        times.Add(micros);
        long end = _frameEnd;
        long total = end - _frameStart;
        var k = _kinds.GetValueOrDefault(kind);
        _kinds[kind] = (k.Frames + 1, k.Allocating + (total > 0 ? 1 : 0), k.Bytes + total);
        if (total > 0)
        {
            for (int i = 0; i + 1 < _marks; i++)
            {
                long next = _bytes[i + 1];
                long delta = next - _bytes[i];
                if (delta <= 0) continue;
                string where = _component[i] is { } c ? $"{_phase[i]} {c.GetType().Name} ({c.Node.Name})" : $"{_phase[i]}";
                var t = _totals.GetValueOrDefault((kind, where));
                _totals[(kind, where)] = (t.Bytes + delta, t.Frames + 1);
            }
        }
        Array.Clear(_component, 0, _marks);
        _marks = 0;
    }

    public void Clear()
    {
        _totals.Clear();
        _kinds.Clear();
        _micros.Clear();
    }

    /// <summary>One line per kind of frame, then its allocating places, most bytes first.</summary>
    public void Print(string title, TextWriter to)
    {
        if (_kinds.Count == 0) return;
        to.WriteLine($"  allocations of {title}:");
        foreach (var (kind, k) in _kinds.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var sorted = _micros[kind].Order().ToArray();
            double median = sorted[sorted.Length / 2], p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
            to.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    {kind,-12} {k.Frames,7} frames, {k.Allocating,6} allocating, {k.Bytes / (double)Math.Max(1, k.Frames),9:F1} B/frame, median {median,8:F1} µs, p99 {p99,8:F1} µs, max {sorted[^1],8:F1} µs"));
            foreach (var (key, t) in _totals.Where(p => p.Key.Kind == kind).OrderByDescending(p => p.Value.Bytes))
                to.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"      {t.Bytes / (double)t.Frames,9:F0} B in {t.Frames,5} frames  {key.Where}"));
        }
    }
}
