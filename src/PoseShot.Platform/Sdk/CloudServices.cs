using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;

namespace PoseShot.Platform.Sdk;

/// <summary>The result of the cloud-services dependency check.</summary>
public enum DependencyStatus
{
    Available,
    /// <summary>The world has no persistent data folder to keep the SDK's files in.</summary>
    UnavailableNoDataFolder,
    /// <summary>The data folder cannot be created or written.</summary>
    UnavailableNotWritable,
}

/// <summary>The cloud-services SDK's default application object; obtaining it initialises the SDK.</summary>
public sealed class CloudApp
{
    static readonly WorldLocal<CloudApp> s_default = new(static w =>
    {
        Log.Info("cloud services: default app ready");
        return new CloudApp(w?.DataFolder);
    });

    CloudApp(string? dataFolder) => DataFolder = dataFolder;

    /// <summary>The data folder the SDK was set up with.</summary>
    public string? DataFolder { get; }

    /// <summary>The running world's default application, created on first use from any thread.</summary>
    public static CloudApp DefaultInstance => s_default.Get();
}

/// <summary>The cloud-services SDK: a dependency check that runs and completes on a worker thread.</summary>
public static class CloudServices
{
    /// <summary>
    /// Checks, and where it can fixes (by creating it), that the world's data folder exists and is writable. The
    /// folder and the log are taken on the calling thread; the check, its log line and the task's completion
    /// happen on a worker thread.
    /// </summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var world = World.Current;
        var folder = world?.DataFolder;
        var log = world?.Log;
        return Task.Run(() =>
        {
            var status = Check(folder);
            log?.Info("cloud services: dependency check " + status);
            return status;
        });
    }

    static DependencyStatus Check(string? folder)
    {
        if (folder is null) return DependencyStatus.UnavailableNoDataFolder;
        try
        {
            Directory.CreateDirectory(folder);
            // A fresh name made exclusively: a link planted at a name the probe could be guessed to use is never written through.
            var probe = SafeFile.TemporaryName(Path.Combine(folder, "cloud-check"));
            using (var f = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) f.Write("ok"u8);
            File.Delete(probe);
            return DependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return DependencyStatus.UnavailableNotWritable;
        }
    }
}
