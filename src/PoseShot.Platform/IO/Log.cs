using PoseShot.Platform.Runtime;

namespace PoseShot.Platform.IO;

public enum LogLevel { Info, Warning, Error }

/// <summary>A destination of log lines.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Keeps lines in memory; tests read what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Message)> _lines = new();
    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public void Write(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }
    public bool Contains(string text) => Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));
    public void Clear() { lock (_lines) _lines.Clear(); }
}

/// <summary>
/// Appends lines to a file, each written straight through so nothing is lost on exit. A line that cannot be written
/// (a full disk, a read-only or removed folder) is dropped and counted, never thrown: the log must not stop the game.
/// The first failure of a run of failures is reported once on standard error; the sink reopens the file and tries
/// again after <see cref="RetryInterval"/>, and on success writes how many lines were lost. The file is capped: a
/// line that would take it past <see cref="MaxBytes"/> first moves it to "name.1" (the older ones to ".2" and on,
/// <see cref="Keep"/> of them kept) and starts a new one.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    static readonly System.Text.UTF8Encoding s_utf8 = new(false);
    readonly object _gate = new();
    readonly Func<string, Stream> _open;
    Stream? _stream;
    long _length;
    long _retryAt;
    bool _disposed;

    /// <summary>
    /// Opens (creating the folder) the file for appending, never through a link (see <see cref="SafeFile.OpenAppend"/>;
    /// no folder below <paramref name="root"/> may be a link); a file that cannot be opened throws here, at start-up.
    /// </summary>
    public FileLogSink(string path, string? root = null)
    {
        FilePath = path;
        // What opening replaced goes to the terminal, and into the file as its next line.
        _open = p => SafeFile.OpenAppend(p, root, note =>
        {
            TryNotice("warning: " + note);
            _openNote = note;
        });
        _stream = _open(path);
        _length = LengthOf(_stream);
    }

    string? _openNote;

    /// <summary>With its own way of opening the file; tests pass one that fails as a full disk would.</summary>
    public FileLogSink(string path, Func<string, Stream> open)
    {
        FilePath = path;
        _open = open;
        _stream = open(path);
        _length = LengthOf(_stream);
    }

    /// <summary>The largest the file grows to before it is rotated (default 1 MiB).</summary>
    public long MaxBytes { get; init; } = 1 << 20;

    /// <summary>How many rotated files are kept beside it ("name.1" the newest).</summary>
    public int Keep { get; init; } = 3;

    public string FilePath { get; }

    /// <summary>How long after a failed write the sink tries the file again.</summary>
    public TimeSpan RetryInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Lines dropped since the last one written.</summary>
    public long Dropped { get; private set; }

    /// <summary>Lines dropped in this sink's life.</summary>
    public long DroppedTotal { get; private set; }

    /// <summary>Where the one-line notice of a failure goes; standard error unless a test catches it.</summary>
    public TextWriter Notices { get; set; } = Console.Error;

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (_stream is null && !Reopen())
            {
                Drop();
                return;
            }
            try
            {
                if (_openNote is { } opened)
                {
                    _openNote = null;
                    WriteBytes(Line(LogLevel.Warning, opened));
                }
                if (Dropped > 0)
                {
                    var note = s_utf8.GetBytes($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} WARNING {Dropped} log line(s) could not be written and were dropped\n");
                    WriteBytes(note);
                    Dropped = 0;
                }
                WriteBytes(Line(level, message));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
            {
                if (Dropped == 0) TryNotice($"warning: the log file {FilePath} cannot be written ({e.Message.ReplaceLineEndings(" ")}); lines are dropped until it can");
                Close();
                _retryAt = Environment.TickCount64 + (long)RetryInterval.TotalMilliseconds;
                Drop();
            }
        }
    }

    // A line is laid out in one reused buffer: writing one allocates nothing once the buffer fits the longest.
    byte[] _line = new byte[256];
    static readonly byte[][] s_levels = ["INFO    "u8.ToArray(), "WARNING "u8.ToArray(), "ERROR   "u8.ToArray()];

    /// <summary>"time LEVEL message\n" in UTF-8: the UTC time to the millisecond, the level padded to seven.</summary>
    ReadOnlySpan<byte> Line(LogLevel level, string message)
    {
        int need = 24 + 8 + s_utf8.GetMaxByteCount(message.Length) + 1;
        if (_line.Length < need) _line = new byte[Math.Max(need, _line.Length * 2)];
        var span = _line.AsSpan();
        DateTime.UtcNow.TryFormat(span, out int n, "yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture);
        span[n++] = (byte)' ';
        s_levels[(int)level].CopyTo(span[n..]);
        n += 8;
        n += s_utf8.GetBytes(message, span[n..]);
        span[n++] = (byte)'\n';
        return span[..n];
    }

    void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        if (_length > 0 && _length + bytes.Length > MaxBytes) Rotate();
        _stream!.Write(bytes);
        _stream.Flush();
        _length += bytes.Length;
    }

    /// <summary>name.(Keep-1) to name.Keep and so on down, the file to name.1, and a new file opened.</summary>
    void Rotate()
    {
        Close();
        bool rotated = true;
        try
        {
            for (int i = Keep - 1; i >= 1; i--)
                if (File.Exists($"{FilePath}.{i}")) File.Move($"{FilePath}.{i}", $"{FilePath}.{i + 1}", overwrite: true);
            if (Keep > 0) File.Move(FilePath, $"{FilePath}.1", overwrite: true);
            else File.Delete(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file goes on growing rather than losing lines; the next try is another cap's worth later.
            rotated = false;
            TryNotice($"warning: the log file {FilePath} cannot be rotated ({e.Message.ReplaceLineEndings(" ")})");
        }
        _stream = _open(FilePath);
        _length = rotated ? LengthOf(_stream) : 0;
    }

    static long LengthOf(Stream s)
    {
        try { return s.CanSeek ? s.Length : 0; }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException) { return 0; }
    }

    void Drop()
    {
        Dropped++;
        DroppedTotal++;
    }

    bool Reopen()
    {
        if (Environment.TickCount64 < _retryAt) return false;
        try
        {
            _stream = _open(FilePath);
            _length = LengthOf(_stream);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _retryAt = Environment.TickCount64 + (long)RetryInterval.TotalMilliseconds;
            return false;
        }
    }

    void Close()
    {
        try { _stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _stream = null;
    }

    void TryNotice(string text)
    {
        try { Notices.WriteLine(text); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            Close();
        }
    }
}

/// <summary>Writes lines to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinLevel { get; set; } = LogLevel.Info;
    public void Write(LogLevel level, string message)
    {
        if (level < MinLevel) return;
        Console.Error.WriteLine(level == LogLevel.Info ? message : $"{level.ToString().ToLowerInvariant()}: {message}");
    }
}

/// <summary>
/// The running world's log (see <see cref="World.Current"/>): information, warnings and errors to its sinks. A line
/// written while no world runs goes nowhere; a host that logs outside its world writes to its own <see cref="Logger"/>.
/// </summary>
public static class Log
{
    [ThreadStatic] static Logger? t_logger;

    /// <summary>
    /// Where this thread's lines go in place of the running world's: a worker doing a world's work (the file writer
    /// writing its save) logs to that world's log even when another world runs by then. None: the running world's.
    /// </summary>
    internal static Logger? ThreadLogger { get => t_logger; set => t_logger = value; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message) => (t_logger ?? World.Current?.Log)?.Write(level, message);
}
