/*
 * Follows the cloud-services check across repeated start-ups, after a success and after a failure.
 * StartUp begins a check only while the static IsInitialized flag is false, and LastCheck holds
 * the task to await before looking at the outcome. Both are static and carry over from one world
 * to the next, so the flag is reset around each test.
 */
using PoseShot.Game.Services;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;

namespace PoseShot.Tests.Services;

[Collection("Serial")]
public sealed class ServicesInitializerTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("poseshot-cloud-").FullName;
    readonly MemoryLogSink _log = new();

    public ServicesInitializerTests()
    {
        ServicesInitializer.IsInitialized = false;
    }

    public void Dispose()
    {
        ServicesInitializer.IsInitialized = false;
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Options of a world whose log goes to this test's sink.</summary>
    WorldOptions Logged(string? dataFolder = null) => new() { DataFolder = dataFolder, Log = new Logger(_log) };

    /// <summary>What each creation of the main scene does with the cloud services.</summary>
    static void StartUp()
    {
        // The guard sits in the caller: once a check has succeeded, Initialize is not called
        // again.
        if (!ServicesInitializer.IsInitialized) ServicesInitializer.Initialize();
    }

    [Fact]
    public async Task After_one_successful_check_later_start_ups_start_no_other()
    {
        using var host = new HeadlessHost(Logged(Path.Combine(_root, "data")));
        StartUp();
        var check = ServicesInitializer.LastCheck!;
        await check;
        Assert.True(ServicesInitializer.IsInitialized);

        StartUp();
        StartUp();
        // The same task object shows that two further start-ups began no new check.
        Assert.Same(check, ServicesInitializer.LastCheck);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public async Task A_failing_check_logs_the_status_and_the_next_start_up_tries_again()
    {
        // An ordinary file stands where the data folder should be, which makes the check end in
        // UnavailableNotWritable.
        var notAFolder = Path.Combine(_root, "file");
        File.WriteAllText(notAFolder, "");
        using (new HeadlessHost(Logged(notAFolder)))
        {
            StartUp();
            await ServicesInitializer.LastCheck!;
            Assert.False(ServicesInitializer.IsInitialized);
            var error = Assert.Single(_log.Lines, l => l.Level == LogLevel.Error);
            Assert.Equal("Could not resolve all cloud-services dependencies: UnavailableNotWritable", error.Message);
        }

        // The second world has a usable folder, but IsInitialized is still false from the failure,
        // so StartUp tries again.
        using (new HeadlessHost(Logged(Path.Combine(_root, "good"))))
        {
            // Taken before StartUp, which replaces LastCheck with the new task.
            var failed = ServicesInitializer.LastCheck;
            StartUp();
            Assert.NotSame(failed, ServicesInitializer.LastCheck);
            await ServicesInitializer.LastCheck!;
            Assert.True(ServicesInitializer.IsInitialized);
        }
    }
}
