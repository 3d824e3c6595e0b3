using PoseShot.Platform.IO;

namespace PoseShot.Desktop.Hosting;

/// <summary>A run's data folder and its log: the terminal and the log file inside the folder.</summary>
internal sealed class RunLog(string dataFolder, FileLogSink file, Logger log) : IDisposable
{
    public string DataFolder { get; } = dataFolder;
    public FileLogSink File { get; } = file;
    public Logger Log { get; } = log;

    public void Dispose() => File.Dispose();
}
