using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PoseShot.Bench;

/// <summary>
/// The clock samples are timed with: wall time by default, or with <c>--cpu</c> the CPU time of this thread
/// (Linux), which a loaded machine's preemption does not inflate. Both in ticks of <see cref="Frequency"/>.
/// </summary>
public static partial class ThreadClock
{
    const int ClockThreadCpuTime = 3;

    public static bool UseCpuTime { get; set; }

    public static long Frequency => UseCpuTime ? 1_000_000_000L : Stopwatch.Frequency;

    public static long Now()
    {
        if (!UseCpuTime) return Stopwatch.GetTimestamp();
        clock_gettime(ClockThreadCpuTime, out var t);
        return t.Seconds * 1_000_000_000L + t.Nanoseconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}
