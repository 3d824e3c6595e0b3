namespace PoseShot.Platform.IO;

/// <summary>A world's log: the sinks its lines go to. Safe from any thread.</summary>
public sealed class Logger
{
    // Replaced whole on a change, so writing a line takes the current set without copying it.
    volatile ILogSink[] _sinks;
    readonly object _gate = new();

    public Logger(params ILogSink[] sinks) => _sinks = [.. sinks];

    public void Add(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void Remove(ILogSink sink)
    {
        lock (_gate)
        {
            int i = Array.IndexOf(_sinks, sink);
            if (i >= 0) _sinks = [.. _sinks.AsSpan(0, i), .. _sinks.AsSpan(i + 1)];
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        foreach (var s in _sinks) s.Write(level, message);
    }
}
