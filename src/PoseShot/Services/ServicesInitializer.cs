using PoseShot.Platform.IO;
using PoseShot.Platform.Sdk;

namespace PoseShot.Game.Services;

/// <summary>
/// Starts the cloud-services SDK once per run. The dependency check completes on a worker thread, which only
/// writes <see cref="IsInitialized"/>; the main thread reads it at a later creation of the main scene.
/// </summary>
public static class ServicesInitializer
{
    /// <summary>A check has succeeded and the SDK's default app has been obtained. Written from the worker thread.</summary>
    public static volatile bool IsInitialized;

    /// <summary>The latest check's continuation, for tests that wait for it.</summary>
    internal static Task? LastCheck { get; private set; }

    public static void Initialize()
    {
        IsInitialized = false;
        LastCheck = CloudServices.CheckAndFixDependenciesAsync().ContinueWith(static t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result.ToString() : "check failed: " + t.Exception?.GetBaseException().Message;
            if (t.IsCompletedSuccessfully && t.Result == DependencyStatus.Available)
            {
                _ = CloudApp.DefaultInstance;
                IsInitialized = true;
            }
            else
            {
                Log.Error("Could not resolve all cloud-services dependencies: " + status);
            }
        }, TaskScheduler.Default);
    }
}
