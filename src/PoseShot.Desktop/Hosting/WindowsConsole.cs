using System.Runtime.InteropServices;

namespace PoseShot.Desktop.Hosting;

/// <summary>
/// The Windows build is a windowed program: started from its icon it opens no console. Started from a terminal it
/// has none either, so before anything is written it joins the terminal's console, and standard output and error
/// (the log lines, <c>--version</c>, <c>validate</c>'s table) appear there. Output already sent to a file or a pipe
/// is left where it goes.
/// </summary>
public static class WindowsConsole
{
    const int StdOutput = -11, StdError = -12, AttachParentProcess = -1;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (Usable(GetStdHandle(StdOutput)) || Usable(GetStdHandle(StdError))) return;
        AttachConsole(AttachParentProcess);
    }

    static bool Usable(IntPtr handle) => handle != IntPtr.Zero && handle != new IntPtr(-1);

    [DllImport("kernel32", SetLastError = true)]
    static extern bool AttachConsole(int processId);

    [DllImport("kernel32", SetLastError = true)]
    static extern IntPtr GetStdHandle(int kind);
}
