using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace PoseShot.Platform.IO;

/// <summary>
/// The two calls the runtime does not offer on Linux and macOS: an open that refuses a symbolic link in the last
/// place of the path (O_NOFOLLOW), so there is no moment between a check and the open for a link to be planted, and
/// an advisory whole-file lock that the system drops when the process dies (flock).
/// </summary>
internal static class UnixFile
{
    public enum OpenOutcome { Opened, IsLink, Failed }

    // The flag values differ between the two systems (and Linux on ARM places O_NOFOLLOW elsewhere).
    static readonly bool s_mac = OperatingSystem.IsMacOS();
    static readonly int O_WRONLY = 1, O_RDWR = 2;
    static readonly int O_APPEND = s_mac ? 0x8 : 0x400;
    static readonly int O_NOFOLLOW = s_mac ? 0x100
        : RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
    static readonly int O_CLOEXEC = s_mac ? 0x1000000 : 0x80000;
    static readonly int ELOOP = s_mac ? 62 : 40;
    static readonly int EWOULDBLOCK = s_mac ? 35 : 11;
    const int EINTR = 4;
    const int LOCK_EX = 2, LOCK_NB = 4;

    public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>Opens the existing <paramref name="path"/> for appending; a link there is not followed.</summary>
    public static OpenOutcome OpenAppend(string path, out SafeFileHandle? handle, out int errno) =>
        Open(path, O_WRONLY | O_APPEND | O_NOFOLLOW | O_CLOEXEC, out handle, out errno);

    /// <summary>Opens the existing <paramref name="path"/> for reading and writing; a link there is not followed.</summary>
    public static OpenOutcome OpenReadWrite(string path, out SafeFileHandle? handle, out int errno) =>
        Open(path, O_RDWR | O_NOFOLLOW | O_CLOEXEC, out handle, out errno);

    // Never with O_CREAT: open is variadic, and on Apple silicon a variadic mode argument is not passed where a plain
    // call puts it. Callers create a missing file first with an exclusive create, which follows no link either.
    static OpenOutcome Open(string path, int flags, out SafeFileHandle? handle, out int errno)
    {
        int fd;
        do
        {
            fd = s_mac ? Mac.open(path, flags) : Linux.open(path, flags);
            errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        } while (fd < 0 && errno == EINTR);
        if (fd < 0)
        {
            handle = null;
            return errno == ELOOP ? OpenOutcome.IsLink : OpenOutcome.Failed;
        }
        handle = new SafeFileHandle(fd, ownsHandle: true);
        return OpenOutcome.Opened;
    }

    /// <summary>Takes the exclusive lock without waiting: false when another process holds it.</summary>
    public static bool TryLock(SafeFileHandle handle, out int errno)
    {
        int fd = (int)handle.DangerousGetHandle();
        int r;
        do
        {
            r = s_mac ? Mac.flock(fd, LOCK_EX | LOCK_NB) : Linux.flock(fd, LOCK_EX | LOCK_NB);
            errno = r < 0 ? Marshal.GetLastPInvokeError() : 0;
        } while (r < 0 && errno == EINTR);
        return r == 0;
    }

    public static bool IsWouldBlock(int errno) => errno == EWOULDBLOCK;

    /// <summary>
    /// How many names the open file has (more than one: a hard link elsewhere shares its content); -1 when the
    /// system's layout of the answer is not known here.
    /// </summary>
    public static long LinkCount(SafeFileHandle handle)
    {
        var st = new byte[256];
        int fd = (int)handle.DangerousGetHandle();
        try
        {
            if (s_mac)
            {
                int r = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? Mac.fstat64(fd, st) : Mac.fstat(fd, st);
                return r == 0 ? BitConverter.ToUInt16(st, 6) : -1;
            }
            if (Linux.fstat(fd, st) != 0) return -1;
            return RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X64 => (long)BitConverter.ToUInt64(st, 16),
                Architecture.Arm64 => BitConverter.ToUInt32(st, 20),
                _ => -1,
            };
        }
        catch (EntryPointNotFoundException)
        {
            // A C library older than its plain fstat symbol.
            return -1;
        }
    }

    /// <summary>The system's text for an error number.</summary>
    public static string Describe(int errno) => Marshal.GetPInvokeErrorMessage(errno);

#pragma warning disable SYSLIB1054 // plain blittable calls; the platform layer compiles without unsafe code
    static class Linux
    {
        [DllImport("libc.so.6", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc.so.6", SetLastError = true)]
        public static extern int flock(int fd, int operation);

        [DllImport("libc.so.6", SetLastError = true)]
        public static extern int fstat(int fd, byte[] stat);
    }

    static class Mac
    {
        [DllImport("/usr/lib/libSystem.dylib", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("/usr/lib/libSystem.dylib", SetLastError = true)]
        public static extern int flock(int fd, int operation);

        [DllImport("/usr/lib/libSystem.dylib", SetLastError = true)]
        public static extern int fstat(int fd, byte[] stat);

        [DllImport("/usr/lib/libSystem.dylib", EntryPoint = "fstat$INODE64", SetLastError = true)]
        public static extern int fstat64(int fd, byte[] stat);
    }
#pragma warning restore SYSLIB1054
}
