using System.Diagnostics;

namespace PoseShot.Desktop.Hosting;

/// <summary>Milliseconds since this process started, for the start-up log lines.</summary>
public static class StartupClock
{
    static readonly DateTime s_started = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    public static double Milliseconds => (DateTime.UtcNow - s_started).TotalMilliseconds;

    public static string Text => Milliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms";
}
