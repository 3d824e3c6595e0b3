using System.Diagnostics;
using System.Globalization;

namespace PoseShot.Desktop.Hosting;

/// <summary>
/// What drawing and presenting the window's frames cost: the median time of the last frames and the managed bytes
/// allocated, for the run's closing log line. Measures on the window's thread and allocates nothing per frame.
/// </summary>
internal sealed class DrawCost
{
    const int TimingWindow = 1024;

    readonly double[] _ms = new double[TimingWindow];
    long _allocated, _startBytes, _startTicks;
    int _measured, _allocatingFrames, _cachedFrames;

    /// <summary>Before the frame's drawing starts.</summary>
    public void Start()
    {
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
        _startTicks = Stopwatch.GetTimestamp();
    }

    /// <summary>Once the frame is presented. A frame not <paramref name="counted"/> (warm-up, the last one) adds nothing.</summary>
    /// <param name="cached">The frame drew its still shapes from the cached layer.</param>
    public void Stop(bool counted, bool cached)
    {
        if (!counted) return;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        _allocated += allocated;
        if (allocated > 0) _allocatingFrames++;
        _ms[_measured % TimingWindow] = Stopwatch.GetElapsedTime(_startTicks).TotalMilliseconds;
        _measured++;
        if (cached) _cachedFrames++;
    }

    /// <summary>The closing line for a run of <paramref name="frames"/> frames whose last drew <paramref name="meshes"/> meshes.</summary>
    public string Report(int frames, int meshes)
    {
        if (_measured == 0) return $"poseshot: stopped after {frames} frames";
        int n = Math.Min(_measured, TimingWindow);
        var sorted = _ms.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        double median = sorted[n / 2];
        return string.Create(CultureInfo.InvariantCulture,
            $"poseshot: stopped after {frames} frames; drawing {meshes} meshes took {median:F2} ms (median of {n}), allocated {_allocated / (double)_measured:F1} B per frame ({_allocatingFrames} of {_measured} frames allocated); still shapes from the cached layer in {_cachedFrames} of {_measured} frames");
    }
}
