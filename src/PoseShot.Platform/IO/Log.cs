namespace PoseShot.Platform;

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

/// <summary>Appends lines to a file, flushed per line so nothing is lost on exit.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter _writer;
    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new System.Text.UTF8Encoding(false)) { AutoFlush = true };
        FilePath = path;
    }
    public string FilePath { get; }
    public void Write(LogLevel level, string message)
    {
        lock (_writer) _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level.ToString().ToUpperInvariant(),-7} {message}");
    }
    public void Dispose() { lock (_writer) _writer.Dispose(); }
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

/// <summary>The text log: information, warnings and errors to every attached sink. Safe from any thread.</summary>
public static class Log
{
    static readonly List<ILogSink> s_sinks = new();

    public static void AddSink(ILogSink sink) { lock (s_sinks) s_sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (s_sinks) s_sinks.Remove(sink); }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        ILogSink[] sinks;
        lock (s_sinks) sinks = s_sinks.ToArray();
        foreach (var s in sinks) s.Write(level, message);
    }
}
