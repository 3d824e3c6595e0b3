namespace PoseShot.Desktop.Hosting;

/// <summary>Process exit codes of <c>poseshot</c>.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>A scene could not be loaded, a file could not be written, or the run failed its checks.</summary>
    public const int Failed = 1;
    /// <summary>No usable display for the window.</summary>
    public const int NoDisplay = 2;
    /// <summary>An unhandled error ended the run; the crash log says which.</summary>
    public const int Crashed = 3;
}
