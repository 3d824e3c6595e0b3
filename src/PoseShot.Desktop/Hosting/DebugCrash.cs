using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;

namespace PoseShot.Desktop.Hosting;

/// <summary>
/// A diagnostic for the crash log (setting <c>Debug:Crash</c>, environment <c>POSESHOT_DEBUG__CRASH</c>): <c>frame</c>
/// throws in the frame, <c>worker</c> on a worker thread, <c>writer</c> on the file writer's thread at its next
/// write, each as a real fault of that thread would. Anything else, or nothing, does nothing.
/// </summary>
public static class DebugCrash
{
    public const string Setting = "Debug:Crash";

    /// <summary>The frame after which frame and worker crashes happen: the game has loaded and saved by then.</summary>
    public const int AfterFrames = 30;

    public static string Mode(World world) => world.Settings.Get(Setting, "").Trim().ToLowerInvariant();

    /// <summary>When the world is made: the writer's crash waits for its next write.</summary>
    public static void Arm(World world)
    {
        if (Mode(world) == "writer") FileWriter.CrashNextWrite = true;
    }

    /// <summary>After each frame on the frame thread.</summary>
    public static void AfterFrame(World world, int framesRun)
    {
        if (framesRun != AfterFrames) return;
        switch (Mode(world))
        {
            case "frame":
                throw new InvalidOperationException($"a crash in the frame, asked for by {Settings.EnvironmentName(Setting)}=frame");
            case "worker":
                new Thread(static () => throw new InvalidOperationException($"a crash on a worker, asked for by {Settings.EnvironmentName(Setting)}=worker"))
                {
                    Name = "crash test worker",
                }.Start();
                break;
        }
    }
}
