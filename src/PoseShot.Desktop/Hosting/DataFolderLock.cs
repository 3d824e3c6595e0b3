using PoseShot.Platform.IO;

namespace PoseShot.Desktop.Hosting;

/// <summary>
/// One game per data folder: the system's exclusive lock on the lock file <see cref="FileName"/> in it, held for the
/// run. The system drops the lock when the process ends, however it ends (a kill included), so a folder is never
/// left locked; the file itself stays and means nothing while no process holds it.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "poseshot.lock";

    readonly FileStream _held;

    DataFolderLock(FileStream held) => _held = held;

    /// <summary>The one line a second game on the folder says before it exits.</summary>
    public static string InUseMessage(string folder) =>
        $"the data folder {folder} is in use by another PoseShot that is running; close it first, or give this one another folder with --data-dir";

    /// <summary>
    /// The lock of <paramref name="folder"/> (which exists); none when another process holds it. A lock file that
    /// cannot be made or opened throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static DataFolderLock? TryTake(string folder)
    {
        var held = SafeFile.TryLock(Path.Combine(folder, FileName), note => Console.Error.WriteLine("warning: " + note));
        return held is null ? null : new DataFolderLock(held);
    }

    public void Dispose() => _held.Dispose();
}
