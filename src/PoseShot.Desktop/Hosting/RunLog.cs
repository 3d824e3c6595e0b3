using PoseShot.Platform.IO;

namespace PoseShot.Desktop.Hosting;

/// <summary>A run's folders, its settings, its log (the terminal and the log file in the log folder) and the data folder's lock.</summary>
internal sealed class RunLog(GameFolders folders, FileLogSink file, Logger log, Settings settings, DataFolderLock? held = null) : IDisposable
{
    public Settings Settings { get; } = settings;
    public GameFolders Folders { get; } = folders;
    public FileLogSink File { get; } = file;
    public Logger Log { get; } = log;

    public void Dispose()
    {
        File.Dispose();
        // Last: the run's files are written by now.
        held?.Dispose();
    }
}
