using System.Text;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;

namespace PoseShot.Platform.Tests.IO;

/// <summary>
/// Writing behind the frame: what a pending file's writer receives, in what order, and what a flush guarantees. The
/// writers here record what they are given; the first write can be held open, so later content arrives while the
/// writer thread is busy, as it does when a save comes on a frame while the disk is slow.
/// </summary>
[Collection("Serial")]
public class FileWriterTests
{
    /// <summary>Records each write; the first blocks until released once <see cref="HoldFirst"/> is set.</summary>
    sealed class Recorder : IDisposable
    {
        public readonly List<string> Writes = new();
        public bool HoldFirst;
        /// <summary>Set when the held write has returned to the writer.</summary>
        public volatile bool Finished;
        public readonly ManualResetEventSlim Entered = new(), Release = new();

        public void Write(string path, ReadOnlySpan<byte> content, object? tag)
        {
            lock (Writes) Writes.Add(Encoding.UTF8.GetString(content) + (tag is null ? "" : $" [{tag}]"));
            if (!HoldFirst) return;
            HoldFirst = false;
            Entered.Set();
            Release.Wait(TimeSpan.FromSeconds(10));
            Finished = true;
        }

        public void Dispose()
        {
            Entered.Dispose();
            Release.Dispose();
        }
    }

    /// <summary>
    /// A call made on a thread of its own, with what <paramref name="atReturn"/> saw the moment it returned: the
    /// state a caller would find then, whatever the writer does afterwards.
    /// </summary>
    sealed class Call<T>
    {
        readonly Thread _thread;
        volatile bool _returned;
        public T? SeenAtReturn;

        public Call(Action action, Func<T> atReturn)
        {
            _thread = new Thread(() =>
            {
                action();
                SeenAtReturn = atReturn();
                _returned = true;
            }) { IsBackground = true };
            _thread.Start();
        }

        /// <summary>True when the call has returned within <paramref name="timeout"/>.</summary>
        public bool Returns(TimeSpan timeout) => _thread.Join(timeout) && _returned;

        /// <summary>
        /// Waits until the call has either returned or is blocked (a thread waiting on a lock shows WaitSleepJoin),
        /// so what follows happens while the call is stuck inside, not before it began. True when it is blocked.
        /// </summary>
        public bool Blocks()
        {
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until)
            {
                if (_returned) return false;
                if ((_thread.ThreadState & ThreadState.WaitSleepJoin) != 0) return true;
                Thread.Yield();
            }
            throw new TimeoutException("the call neither returned nor blocked within 10 s");
        }
    }

    [Fact]
    public void Replace_saves_made_while_one_is_written_leave_only_the_newest_written_after_it()
    {
        var rec = new Recorder { HoldFirst = true };
        var file = new PendingFile("/nowhere/record", PendingWrite.Replace, rec.Write);
        file.Submit("1"u8, "key1");
        Assert.True(rec.Entered.Wait(TimeSpan.FromSeconds(10)), "the writer thread never took the first save");
        file.Submit("2"u8, "key2");
        file.Submit("3"u8, "key3");
        Assert.True(file.IsWaiting);
        rec.Release.Set();
        FileWriter.Flush();

        Assert.False(file.IsWaiting);
        Assert.Equal(["1 [key1]", "3 [key3]"], rec.Writes);
    }

    [Fact]
    public void Appended_content_is_written_whole_and_in_order_however_it_is_batched()
    {
        var rec = new Recorder { HoldFirst = true };
        var file = new PendingFile("/nowhere/events", PendingWrite.Append, rec.Write);
        file.Submit("a\n"u8);
        Assert.True(rec.Entered.Wait(TimeSpan.FromSeconds(10)));
        file.Submit("b\n"u8);
        file.Submit("c\n"u8);
        rec.Release.Set();
        FileWriter.Flush();

        Assert.Equal(["a\n", "b\nc\n"], rec.Writes);
    }

    [Fact]
    public void A_flush_from_another_thread_returns_only_after_the_write_in_progress()
    {
        var rec = new Recorder { HoldFirst = true };
        var file = new PendingFile("/nowhere/slow", PendingWrite.Replace, rec.Write);
        file.Submit("slow"u8);
        Assert.True(rec.Entered.Wait(TimeSpan.FromSeconds(10)));
        var flush = new Call<bool>(FileWriter.Flush, () => rec.Finished);
        Assert.True(flush.Blocks(), "the flush returned while the write was still in progress");
        rec.Release.Set();
        Assert.True(flush.Returns(TimeSpan.FromSeconds(10)));
        Assert.True(flush.SeenAtReturn, "the flush returned before the write in progress had finished");
        Assert.Equal(["slow"], rec.Writes);
    }

    [Fact]
    public void A_writer_that_throws_is_reported_in_the_submitting_world_s_log_and_later_writes_still_happen()
    {
        var log = new MemoryLogSink();
        using var host = new HeadlessHost(new WorldOptions { Log = new Logger(log) });
        int calls = 0;
        var file = new PendingFile("/nowhere/broken", PendingWrite.Replace, (_, content, _) =>
        {
            if (calls++ == 0) throw new InvalidOperationException("the disk said no");
        });
        file.Submit("x"u8);
        FileWriter.Flush();
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("/nowhere/broken", error.Message);
        Assert.Contains("the disk said no", error.Message);

        file.Submit("y"u8);
        FileWriter.Flush();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Handing_content_over_allocates_nothing_once_the_buffers_have_grown()
    {
        var file = new PendingFile("/nowhere/quiet", PendingWrite.Replace, static (_, _, _) => { });
        var tag = new object();
        for (int i = 0; i < 3; i++)
        {
            file.Submit("{\"playNum\":1}"u8, tag);
            FileWriter.Flush();
        }
        // A clean round out of three: the runtime may allocate on this thread once for its own reasons.
        long allocated = -1;
        for (int round = 0; round < 3 && allocated != 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) file.Submit("{\"playNum\":2}"u8, tag);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            FileWriter.Flush();
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Disposing_a_world_waits_until_what_was_handed_over_is_written()
    {
        var busy = new Recorder { HoldFirst = true };
        var last = new Recorder();
        var host = new HeadlessHost();
        new PendingFile("/nowhere/busy", PendingWrite.Replace, busy.Write).Submit("busy"u8);
        Assert.True(busy.Entered.Wait(TimeSpan.FromSeconds(10)));
        new PendingFile("/nowhere/at-exit", PendingWrite.Replace, last.Write).Submit("last"u8);

        var dispose = new Call<string[]>(host.Dispose, () => { lock (last.Writes) return [.. last.Writes]; });
        Assert.True(dispose.Blocks(), "the world was disposed while a write was still to come");
        busy.Release.Set();
        Assert.True(dispose.Returns(TimeSpan.FromSeconds(10)));
        // Written by the time the disposal returned, not some time after.
        Assert.Equal(["last"], dispose.SeenAtReturn!);
    }
}
