/*
 * Tests reading under a size limit, where the input may be a stream with no length, a file over or
 * exactly at the cap, or text with an overlong line. Whole reads past the cap must throw with the
 * source's name and the limit in the message, while the line reader gives null for the long line
 * and carries on.
 */
using PoseShot.Platform.IO;

namespace PoseShot.Platform.Tests.IO;

public class CappedFileTests
{
    static readonly string[] s_expectedLines = ["one", "(too long)", "three", "", "last"];

    /// <summary>A stream that claims no length and gives zeros for ever, as a device would.</summary>
    sealed class Endless : Stream
    {
        public long Given;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Given; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count)
        {
            Array.Clear(buffer, offset, count);
            // Counts the bytes handed out, which shows the test how far the reader went before it
            // gave up.
            Given += count;
            return count;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public void A_stream_without_a_length_is_refused_once_it_passes_the_cap_having_given_at_most_one_byte_more()
    {
        var endless = new Endless();
        var e = Assert.Throws<FileTooLargeException>(() => CappedFile.ReadAll(endless, "/dev/zero-like", 100_000));
        // The cap plus one: the extra byte is what tells a source that goes on from one that ends
        // exactly at the cap.
        Assert.Equal(100_001, endless.Given);
        Assert.Contains("/dev/zero-like", e.Message);
        Assert.Contains("100000 bytes", e.Message);
    }

    [Fact]
    public void A_sparse_file_past_the_cap_is_refused_unread_and_one_at_the_cap_is_read_whole()
    {
        var dir = Directory.CreateTempSubdirectory("poseshot-capped-").FullName;
        try
        {
            var big = Path.Combine(dir, "big");
            // Only the length is set, so no content has to be written. 3L << 30 is 3,221,225,472
            // bytes, beyond an int, hence the long literal.
            using (var f = File.Create(big)) f.SetLength(3L << 30);
            var e = Assert.Throws<FileTooLargeException>(() => CappedFile.ReadAllText(big, CappedFile.SmallFileBytes));
            Assert.Contains(big, e.Message);
            Assert.Contains("64 KB", e.Message);

            var exact = Path.Combine(dir, "exact");
            File.WriteAllBytes(exact, new byte[CappedFile.SmallFileBytes]);
            // A file of exactly the cap is still accepted, so the limit is inclusive.
            Assert.Equal(CappedFile.SmallFileBytes, CappedFile.ReadAllBytes(exact, CappedFile.SmallFileBytes).Length);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Lines_past_the_cap_come_back_as_none_and_the_lines_after_them_whole()
    {
        var text = "one\r\n" + new string('x', 50) + "\nthree\n\nlast";
        var lines = CappedFile.ReadLines(new StringReader(text), maxChars: 10).ToArray();
        // The 50-character line exceeds the cap of 10 and comes back as null, shown here as "(too
        // long)". The empty line stays an empty string, distinct from null, and "one" must have
        // lost its carriage return.
        Assert.Equal(s_expectedLines, lines.Select(l => l ?? "(too long)"));
    }
}
