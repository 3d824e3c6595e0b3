/*
 * Covers two SDK stand-alone parts: the attribution client, which is kept per key and logs each
 * connect with a masked key, and the cloud services dependency check, which reports whether the
 * data folder can be used. The dependency check must run on a pool thread, so its test starts it
 * from a dedicated thread and uses a log sink that records the writing thread. Both tests take
 * their evidence mainly from log lines, whose exact wording is therefore part of what is checked.
 */
using System.Collections.Concurrent;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Sdk;

namespace PoseShot.Platform.Tests.Sdk;

[Collection("Serial")]
public sealed class AttributionAndCloudTests : IDisposable
{
    const string Key = "AB12CD34EF56GH78IJ90KL12MN34OP56";
    readonly string _root = Directory.CreateTempSubdirectory("poseshot-sdk-").FullName;
    readonly MemoryLogSink _log = new();

    public void Dispose()
    {
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Options of a world whose log goes to this test's sink.</summary>
    WorldOptions Logged(string? dataFolder = null) => new() { DataFolder = dataFolder, Log = new Logger(_log) };

    [Fact]
    public void One_instance_per_key_connects_repeatedly_and_the_log_shows_the_key_masked()
    {
        using var host = new HeadlessHost(Logged());
        var client = AttributionSdk.GetInstance(Key);
        Assert.Same(client, AttributionSdk.GetInstance(Key));
        // This key differs in its first two characters but ends the same, so instances must be
        // looked up by the full key and not by the masked form.
        Assert.NotSame(client, AttributionSdk.GetInstance("ZZ12CD34EF56GH78IJ90KL12MN34OP56"));
        client.Connect();
        client.Connect();
        Assert.Equal(2, client.ConnectCount);
        var lines = _log.Lines.Select(l => l.Message).ToArray();
        // Comparing the whole array also shows that nothing else was logged, and that the connect
        // number starts at 1.
        Assert.Equal(["attribution: connect #1 (api key ****OP56)", "attribution: connect #2 (api key ****OP56)"], lines);
        Assert.DoesNotContain(lines, l => l.Contains(Key[..8]));
    }

    [Theory]
    [InlineData("writable", DependencyStatus.Available)]
    [InlineData("missing", DependencyStatus.Available)]
    [InlineData("a file", DependencyStatus.UnavailableNotWritable)]
    [InlineData("none", DependencyStatus.UnavailableNoDataFolder)]
    public async Task The_dependency_check_runs_on_a_worker_thread_with_the_folder_s_status(string folder, DependencyStatus expected)
    {
        // The missing folder is two levels deep, so the check has to create its parent as well.
        string? dataFolder = folder switch
        {
            "writable" => Directory.CreateDirectory(Path.Combine(_root, "w")).FullName,
            "missing" => Path.Combine(_root, "new", "deeper"),
            "a file" => Path.Combine(_root, "f"),
            _ => null,
        };
        if (folder == "a file") File.WriteAllText(dataFolder!, "");
        var threads = new ThreadRecordingSink();
        using var host = new HeadlessHost(new WorldOptions { DataFolder = dataFolder, Log = new Logger(threads) });

        // The caller stands for the engine's main thread: a thread of its own, alive until the check is over, so
        // no pool thread can be it or take its id.
        Task<DependencyStatus>? check = null;
        int caller = 0;
        var main = new Thread(() =>
        {
            caller = Environment.CurrentManagedThreadId;
            // Waiting on the handle blocks this thread without lending it to the task. Task.Wait
            // may run a queued task on the waiting thread, which would defeat the comparison of
            // threads.
            check = CloudServices.CheckAndFixDependenciesAsync();
            ((IAsyncResult)check).AsyncWaitHandle.WaitOne();
        });
        main.Start();
        main.Join();
        // The check is already finished after Join; awaiting it yields the status or rethrows its
        // exception.
        var status = await check!;

        Assert.Equal(expected, status);
        // The check's own line says on which thread the check ran.
        var line = Assert.Single(threads.Lines, l => l.Message.StartsWith("cloud services: dependency check", StringComparison.Ordinal));
        Assert.Equal("cloud services: dependency check " + expected, line.Message);
        Assert.True(line.OnPoolThread, $"the check ran on thread {line.Thread}, not on a worker");
        Assert.NotEqual(caller, line.Thread);
        // A missing folder counts as available because the check creates it.
        if (folder == "missing") Assert.True(Directory.Exists(dataFolder));
        // Whatever the check does to test for writing, no file may be left behind.
        if (dataFolder is not null && status == DependencyStatus.Available) Assert.Empty(Directory.GetFiles(dataFolder));
    }

    /// <summary>Keeps each line with the thread that wrote it.</summary>
    sealed class ThreadRecordingSink : ILogSink
    {
        /// <summary>
        /// The check writes from a worker while the test reads from another thread, hence a
        /// concurrent collection.
        /// </summary>
        readonly ConcurrentQueue<(string Message, int Thread, bool OnPoolThread)> _lines = new();

        public IReadOnlyCollection<(string Message, int Thread, bool OnPoolThread)> Lines => _lines;

        public void Write(LogLevel level, string message) =>
            _lines.Enqueue((message, Environment.CurrentManagedThreadId, Thread.CurrentThread.IsThreadPoolThread));
    }
}
