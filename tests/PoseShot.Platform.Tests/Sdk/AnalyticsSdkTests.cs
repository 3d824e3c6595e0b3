/*
 * Checks how AnalyticsSdk formats progression events, keeps them in memory and writes them to a
 * file. Each test that needs a world creates a host whose log goes to a memory sink, initializes
 * the SDK, and adds events. Writing goes through FileWriter, so tests call Flush before they look
 * at the file or at what was kept. The failure cases put a file where a folder is needed, and
 * check that events are kept and later written in order.
 */
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Sdk;

namespace PoseShot.Platform.Tests.Sdk;

[Collection("Serial")]
public sealed class AnalyticsSdkTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test, so each test has its own folder. Hosts are disposed at
    /// the end of their test, before Dispose deletes the folder they write to.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("poseshot-sdk-").FullName;
    readonly MemoryLogSink _log = new();

    public void Dispose()
    {
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Options of a world whose log goes to this test's sink.</summary>
    WorldOptions Logged(string? dataFolder = null) => new() { DataFolder = dataFolder, Log = new Logger(_log) };

    [Fact]
    public void An_event_line_has_the_five_members_in_order()
    {
        var line = AnalyticsSdk.EventLine(new DateTime(2025, 1, 2, 3, 4, 5, 6, DateTimeKind.Utc), "s1", ProgressionStatus.Complete, "Play_01", "Stage_02");
        // The whole line is compared, which fixes member order, lower-case status and milliseconds
        // padded to three digits (6 becomes 006).
        Assert.Equal("""{"time":"2025-01-02T03:04:05.006Z","session":"s1","status":"complete","progression01":"Play_01","progression02":"Stage_02"}""", line);
    }

    [Fact]
    public void Without_a_data_folder_events_stay_in_memory()
    {
        using var host = new HeadlessHost(Logged());
        // Added before Initialize, so the event is dropped with a warning and not queued for
        // later.
        AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Start, "Play_00", "Stage_00");
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Initialize"));
        Assert.Empty(AnalyticsSdk.MemoryLines);

        AnalyticsSdk.Initialize();
        var session = AnalyticsSdk.SessionId;
        // A second call must not begin a new session.
        AnalyticsSdk.Initialize();
        Assert.Equal(session, AnalyticsSdk.SessionId);
        AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Fail, "Play_00", "Stage_03");
        Assert.Null(AnalyticsSdk.EventsFilePath);
        Assert.Single(AnalyticsSdk.MemoryLines, l => l.Contains("\"status\":\"fail\"") && l.Contains("Stage_03"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_the_event_and_play_goes_on()
    {
        // A plain file stands at the data folder's path, so no folder can be created there.
        var file = Path.Combine(_root, "not-a-folder");
        File.WriteAllText(file, "");
        using var host = new HeadlessHost(Logged(file));
        AnalyticsSdk.Initialize();
        AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Start, "Play_00", "Stage_00");
        AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Complete, "Play_00", "Stage_00");
        // The counts below are settled only after the writer has dealt with both events.
        FileWriter.Flush();
        Assert.Equal(2, AnalyticsSdk.MemoryLines.Count);
        // Two events fail to be written but just one warning is logged, so a lasting failure does
        // not flood the log.
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot write"));
    }

    [Fact]
    public void Events_after_the_first_are_handed_to_the_writer_without_allocating_and_reach_the_file()
    {
        using var host = new HeadlessHost(Logged(Path.Combine(_root, "data")));
        AnalyticsSdk.Initialize();
        // The first event may allocate while things are set up, so it stays outside the measured
        // span.
        AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Start, "Play_00", "Stage_00");
        long before = GC.GetAllocatedBytesForCurrentThread();
        AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Complete, "Play_00", "Stage_00");
        AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Start, "Play_00", "Stage_01");
        // Taken before Flush and the file read, whose allocations would otherwise be counted. The
        // counter covers the calling thread, so what is measured is the hand-over and not work
        // done on another thread.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        FileWriter.Flush();
        // Read while the run still holds the file open, as the analytics command may.
        var lines = File.ReadAllLines(AnalyticsSdk.EventsFilePath!);
        Assert.Equal(3, lines.Length);
        Assert.Contains("\"status\":\"complete\"", lines[1]);
        Assert.EndsWith("\"progression02\":\"Stage_01\"}", lines[2]);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Events_kept_while_the_file_could_not_be_written_are_written_first_once_it_can()
    {
        var data = Path.Combine(_root, "d");
        Directory.CreateDirectory(data);
        // Only the events folder is blocked; the data folder itself is usable, so deleting this
        // file is enough to make writing possible.
        var blocker = Path.Combine(data, AnalyticsSdk.EventsFolder);
        File.WriteAllText(blocker, "a file where the folder should be");
        using var host = new HeadlessHost(Logged(data));
        AnalyticsSdk.Initialize();
        AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Start, "Play_00", "Stage_00");
        AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Fail, "Play_00", "Stage_00");
        FileWriter.Flush();
        Assert.Equal(2, AnalyticsSdk.MemoryLines.Count);

        File.Delete(blocker);
        // Adding an event is what sets off the new attempt. The two kept events must go out before
        // it, or the file would be out of order.
        AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Start, "Play_00", "Stage_01");
        FileWriter.Flush();

        var lines = File.ReadAllLines(AnalyticsSdk.EventsFilePath!);
        Assert.Equal(["start Stage_00", "fail Stage_00", "start Stage_01"],
            lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).Select(e => $"{e.GetProperty("status").GetString()} {e.GetProperty("progression02").GetString()}"));
        Assert.Empty(AnalyticsSdk.MemoryLines);
        Assert.Contains(_log.Lines, l => l.Message.Contains("writable again"));
    }

    [Fact]
    public void Each_world_is_a_session_of_its_own()
    {
        string? first;
        using (new HeadlessHost(Logged(Path.Combine(_root, "a"))))
        {
            AnalyticsSdk.Initialize();
            first = AnalyticsSdk.SessionId;
            AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Start, "Play_00", "Stage_00");
        }
        using (new HeadlessHost(Logged(Path.Combine(_root, "a"))))
        {
            // The earlier world's initialization must not carry over, so the SDK has to be
            // initialized again here.
            Assert.False(AnalyticsSdk.IsInitialized);
            AnalyticsSdk.Initialize();
            Assert.NotEqual(first, AnalyticsSdk.SessionId);
            AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Start, "Play_00", "Stage_01");
        }
        // Appended, never replaced.
        Assert.Equal(2, File.ReadAllLines(Path.Combine(_root, "a", "analytics", "events.jsonl")).Length);
    }
}
