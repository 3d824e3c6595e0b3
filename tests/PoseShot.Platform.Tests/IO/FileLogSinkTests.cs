/*
 * Tests the log file sink against a real temporary folder: what it does when writes fail, when it
 * tries again, how a line is laid out and how files rotate. Disk supplies the sink's streams
 * through its Open method and fails writes on demand, so a test can fill and free the disk between
 * two lines. The sinks write at the call, which lets the tests read the file or the counters
 * straight after.
 */
using PoseShot.Platform.IO;

namespace PoseShot.Platform.Tests.IO;

public sealed class FileLogSinkTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("poseshot-log-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>A file stream that fails every write while the disk is "full", as ENOSPC would.</summary>
    sealed class Disk
    {
        public bool Full;
        public int Opens;
        public Stream Open(string path)
        {
            Opens++;
            // Append keeps the earlier lines when the sink opens the file again after a failure. A
            // buffer size of 1 turns off FileStream's own buffering, and the sharing mode lets the
            // test read the file while the sink holds it open.
            return new Gate(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1), this);
        }

        sealed class Gate(FileStream inner, Disk disk) : Stream
        {
            public override bool CanRead => false;
            public override bool CanSeek => false;
            public override bool CanWrite => true;
            public override long Length => inner.Length;
            public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
            public override void Flush() => inner.Flush();
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            /// <summary>
            /// Passes to the span overload so that both ways of writing meet the same check for a
            /// full disk.
            /// </summary>
            public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
            public override void Write(ReadOnlySpan<byte> buffer)
            {
                // Thrown before the inner stream is touched, so a failed write leaves no partial
                // line in the file.
                if (disk.Full) throw new IOException("No space left on device");
                inner.Write(buffer);
            }
            protected override void Dispose(bool disposing)
            {
                if (disposing) inner.Dispose();
                base.Dispose(disposing);
            }
        }
    }

    [Fact]
    public void Lines_that_cannot_be_written_are_dropped_counted_reported_once_and_writing_resumes()
    {
        var path = Path.Combine(_root, "poseshot.log");
        var disk = new Disk();
        var notices = new StringWriter();
        // A zero interval lets the next line try the file at once, so the test needs no waiting.
        // Notices catches the sink's own report of the failure, which can't go into the file that
        // failed.
        using var sink = new FileLogSink(path, disk.Open) { RetryInterval = TimeSpan.Zero, Notices = notices };

        sink.Write(LogLevel.Info, "before");
        disk.Full = true;
        for (int i = 0; i < 5; i++) sink.Write(LogLevel.Info, "lost " + i);
        Assert.Equal(5, sink.Dropped);
        // Five lines are lost but only one notice is printed, so a full disk doesn't flood the
        // output.
        var notice = Assert.Single(notices.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(path, notice);
        Assert.Contains("No space left on device", notice);

        disk.Full = false;
        sink.Write(LogLevel.Warning, "after");

        var lines = File.ReadAllLines(path);
        // The file holds "before", then a line giving the count of 5 lost, then "after": the gap
        // is recorded at the place where it happened.
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("before", lines[0]);
        Assert.Contains("5 log line(s) could not be written", lines[1]);
        Assert.EndsWith("after", lines[2]);
        // Dropped counts the losses not yet reported in the file and returns to zero once they
        // are; DroppedTotal keeps the 5.
        Assert.Equal(0, sink.Dropped);
        Assert.Equal(5, sink.DroppedTotal);
        Assert.True(disk.Opens >= 2, "the sink reopens the file after a failure");
    }

    [Fact]
    public void Until_the_retry_interval_has_passed_the_file_is_not_tried_again()
    {
        var disk = new Disk();
        using var sink = new FileLogSink(Path.Combine(_root, "a.log"), disk.Open) { RetryInterval = TimeSpan.FromHours(1), Notices = TextWriter.Null };
        disk.Full = true;
        sink.Write(LogLevel.Info, "x");
        disk.Full = false;
        sink.Write(LogLevel.Info, "y");
        // "y" is dropped although the disk has room again, because the hour has not passed. The
        // single open is the one made for "x".
        Assert.Equal(1, disk.Opens);
        Assert.Equal(2, sink.Dropped);
    }

    /// <summary>The game logs during play (a range hit on the shot's frame): a line costs no allocation once warm.</summary>
    [Fact]
    public void A_line_is_written_as_time_level_and_message_without_allocating_once_warm()
    {
        var path = Path.Combine(_root, "play.log");
        using var sink = new FileLogSink(path);
        var logger = new Logger(sink);
        // The first line may open the file and grow buffers, so it is written before anything is
        // measured.
        logger.Write(LogLevel.Warning, "warm");
        // A clean round out of three: the runtime may allocate on this thread once for its own reasons.
        long allocated = -1;
        // Starting from -1 makes the first round run; the loop ends at the first round that
        // allocates nothing. The non-ASCII message takes encoding beyond one byte per character
        // into the measurement.
        for (int round = 0; round < 3 && allocated != 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            logger.Write(LogLevel.Info, "hit to Target");
            logger.Write(LogLevel.Error, "überall");
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);

        var lines = File.ReadAllLines(path);
        // The level is padded to seven characters, the length of WARNING, so messages line up in
        // one column.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z WARNING warm$", lines[0]);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z INFO    hit to Target$", lines[1]);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ERROR   überall$", lines[2]);
    }

    [Fact]
    public void The_file_is_capped_and_rotated_keeping_the_newest_lines_and_only_as_many_old_files_as_asked()
    {
        var path = Path.Combine(_root, "poseshot.log");
        // An earlier run's file already at the cap is rotated by the first line of this one.
        File.WriteAllText(path, new string('x', 999) + "\n");
        // A line takes about 82 bytes (24 of time, 8 of padded level, 48 of message, the separator
        // and the newline), so at most 12 fit in 1000 bytes. Sixty lines therefore fill more than
        // the three files kept, and the oldest must go.
        using (var sink = new FileLogSink(path) { MaxBytes = 1000, Keep = 2 })
            for (int i = 0; i < 60; i++) sink.Write(LogLevel.Info, $"line {i:D2} " + new string('.', 40));

        Assert.False(File.Exists(path + ".3"));
        var files = new[] { path + ".2", path + ".1", path };
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 1000));
        var lines = files.SelectMany(File.ReadAllLines).ToList();
        // Oldest first across the kept files, none lost between them, the last line in the live file.
        var numbers = lines.Select(l => int.Parse(System.Text.RegularExpressions.Regex.Match(l, @"line (\d+)").Groups[1].Value)).ToList();
        // The first number kept isn't fixed; the test asks only that the numbers run on without a
        // gap or repeat from there. A leftover line of x's would have no number and fail the parse
        // above.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        Assert.Equal(59, numbers[^1]);
        Assert.EndsWith("line 59 " + new string('.', 40), File.ReadAllLines(path)[^1]);
    }
}
