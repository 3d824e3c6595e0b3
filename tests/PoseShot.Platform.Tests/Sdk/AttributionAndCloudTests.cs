namespace PoseShot.Platform.Tests.Sdk;

[Collection("Serial")]
public class AttributionAndCloudTests : IDisposable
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
        Assert.NotSame(client, AttributionSdk.GetInstance("ZZ12CD34EF56GH78IJ90KL12MN34OP56"));
        client.Connect();
        client.Connect();
        Assert.Equal(2, client.ConnectCount);
        var lines = _log.Lines.Select(l => l.Message).ToArray();
        Assert.Equal(["attribution: connect #1 (api key ****OP56)", "attribution: connect #2 (api key ****OP56)"], lines);
        Assert.DoesNotContain(lines, l => l.Contains(Key[..8]));
    }

    [Theory]
    [InlineData("writable", DependencyStatus.Available)]
    [InlineData("missing", DependencyStatus.Available)]
    [InlineData("a file", DependencyStatus.UnavailableNotWritable)]
    [InlineData("none", DependencyStatus.UnavailableNoDataFolder)]
    public async Task The_dependency_check_completes_on_a_worker_thread_with_the_folder_s_status(string folder, DependencyStatus expected)
    {
        string? dataFolder = folder switch
        {
            "writable" => Directory.CreateDirectory(Path.Combine(_root, "w")).FullName,
            "missing" => Path.Combine(_root, "new", "deeper"),
            "a file" => Path.Combine(_root, "f"),
            _ => null,
        };
        if (folder == "a file") File.WriteAllText(dataFolder!, "");
        using var host = new HeadlessHost(Logged(dataFolder));

        int caller = Environment.CurrentManagedThreadId;
        var check = CloudServices.CheckAndFixDependenciesAsync();
        var completion = check.ContinueWith(t => (t.Result, Environment.CurrentManagedThreadId), TaskContinuationOptions.ExecuteSynchronously);
        // A check already over when the continuation is attached runs it inline, on this thread: only a
        // continuation still pending after it is attached tells where the completion arrives.
        bool pending = !completion.IsCompleted;
        var (status, worker) = await completion;

        Assert.Equal(expected, status);
        if (pending) Assert.NotEqual(caller, worker);
        if (folder == "missing") Assert.True(Directory.Exists(dataFolder));
        if (dataFolder is not null && status == DependencyStatus.Available) Assert.Empty(Directory.GetFiles(dataFolder));
    }
}
