namespace PoseShot.Platform.IO;

/// <summary>A world's log: the sinks its lines go to. Safe from any thread.</summary>
public sealed class Logger
{
    readonly List<ILogSink> _sinks = new();

    public Logger(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    public void Add(ILogSink sink) { lock (_sinks) _sinks.Add(sink); }
    public void Remove(ILogSink sink) { lock (_sinks) _sinks.Remove(sink); }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        ILogSink[] sinks;
        lock (_sinks) sinks = _sinks.ToArray();
        foreach (var s in sinks) s.Write(level, message);
    }
}
