using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;

namespace PoseShot.Platform.Sdk;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>
/// The analytics SDK: progression events appended as JSON lines to &lt;data folder&gt;/analytics/events.jsonl,
/// one object per line with the members time (ISO 8601, UTC), session, status, progression01 and progression02.
/// Each event is handed to the <see cref="FileWriter"/> as it is sent, which appends it and flushes it to the disk
/// (and flushes before any exit), so an exit loses nothing. Without a data folder the lines are kept in memory only.
/// Initialise may be called any number of times; the first starts the run's session. Main thread.
/// </summary>
public static class AnalyticsSdk
{
    public const string EventsFolder = "analytics";
    public const string EventsFileName = "events.jsonl";

    sealed class State : IDisposable
    {
        public readonly string? DataFolder;
        public readonly string? File;
        // Without a data folder: the events of the run. With one: those kept while the file could not be written
        // (touched by the file writer then; read under the lock).
        public readonly List<string> MemoryLines = new();
        public string? Session;
        // Events sent in this run, by status: what the file must hold of this session.
        public readonly int[] Sent = new int[3];
        public bool WarnedUninitialised;
        public bool WarnedWriteFailure;
        public long Dropped;
        // Each line is built in one reused buffer and handed to the file writer, which appends it: sending allocates
        // nothing and does no file work on the caller's thread.
        public readonly ArrayBufferWriter<byte> Line = new(256);
        public Utf8JsonWriter? Writer;
        public readonly PendingFile? Pending;
        // The writer thread's: the file stays open for the run.
        public FileStream? Stream;

        public State(World? world)
        {
            DataFolder = world?.DataFolder;
            File = FileIn(DataFolder);
            if (File is not null) Pending = new PendingFile(File, PendingWrite.Append, (_, content, _) => Append(this, content));
        }

        public void CloseStream()
        {
            Stream?.Dispose();
            Stream = null;
        }

        public void Dispose() => CloseStream();
    }

    /// <summary>Events kept in memory while the file cannot be written; beyond this they are dropped and counted.</summary>
    public const int MaxKeptLines = 10_000;

    static readonly WorldLocal<State> s_state = new(static w => new State(w));

    public static bool IsInitialized => s_state.Get().Session is not null;

    /// <summary>The run's session identifier, set by the first <see cref="Initialize"/>.</summary>
    public static string? SessionId => s_state.Get().Session;

    /// <summary>The file events go to; none when the world has no data folder.</summary>
    public static string? EventsFilePath => s_state.Get().File;

    /// <summary>
    /// Lines kept because there is no data folder to write them to, or because the file could not be written (known
    /// once the file writer has written, see <see cref="FileWriter.Flush"/>).
    /// </summary>
    public static IReadOnlyList<string> MemoryLines
    {
        get
        {
            var st = s_state.Get();
            lock (st.MemoryLines) return st.MemoryLines.ToArray();
        }
    }

    static string? FileIn(string? dataFolder) => dataFolder is null ? null : Path.Combine(dataFolder, EventsFolder, EventsFileName);

    public static void Initialize()
    {
        var st = s_state.Get();
        if (st.Session is not null) return;
        st.Session = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        Log.Info($"analytics: session {st.Session} started" + (st.DataFolder is null ? " (no data folder: events kept in memory)" : ""));
    }

    /// <summary>"S start, C complete, F fail": the events sent in this run, for the run's last log line.</summary>
    public static string SentSummary()
    {
        var sent = s_state.Get().Sent;
        return $"{sent[0]} start, {sent[1]} complete, {sent[2]} fail";
    }

    public static string StatusText(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        ProgressionStatus.Fail => "fail",
        _ => throw new ArgumentOutOfRangeException(nameof(status)),
    };

    /// <summary>Records one progression event; before <see cref="Initialize"/> the event is dropped with a warning.</summary>
    public static void AddProgressionEvent(ProgressionStatus status, string progression01, string progression02)
    {
        var st = s_state.Get();
        if (st.Session is null)
        {
            if (!st.WarnedUninitialised) Log.Warning("analytics: event dropped: Initialize has not been called");
            st.WarnedUninitialised = true;
            return;
        }
        st.Sent[(int)status]++;
        st.Line.ResetWrittenCount();
        WriteEventLine(st, DateTime.UtcNow, st.Session, status, progression01, progression02);
        if (st.Pending is null)
        {
            st.MemoryLines.Add(Encoding.UTF8.GetString(st.Line.WrittenSpan));
            return;
        }
        st.Line.Write("\n"u8);
        st.Pending.Submit(st.Line.WrittenSpan);
    }

    /// <summary>
    /// On the file writer's thread: appends the events handed over (whole lines) after those kept from failed
    /// writes, flushed to the disk; when the file cannot be written, keeps them for the next time.
    /// </summary>
    static void Append(State st, ReadOnlySpan<byte> lines)
    {
        var file = st.File!;
        try
        {
            if (st.Stream is null)
            {
                // Never through a link planted at the file or its folder.
                st.Stream = SafeFile.OpenAppend(file, st.DataFolder);
            }
            var stream = st.Stream;
            long before = stream.Length;
            int kept;
            try
            {
                lock (st.MemoryLines)
                {
                    // Events kept through a failure go first, so the file stays in time order.
                    kept = st.MemoryLines.Count;
                    foreach (var line in st.MemoryLines)
                    {
                        stream.Write(Encoding.UTF8.GetBytes(line));
                        stream.WriteByte((byte)'\n');
                    }
                }
                stream.Write(lines);
                stream.Flush(flushToDisk: true);
            }
            catch (IOException)
            {
                // A part written before the disk filled would be a torn line, and the kept events would be written twice.
                try { stream.SetLength(before); } catch (IOException) { }
                throw;
            }
            if (st.WarnedWriteFailure)
                Log.Info($"analytics: {file} is writable again; {kept} kept event(s) written" + (st.Dropped > 0 ? $", {st.Dropped} dropped" : ""));
            lock (st.MemoryLines) st.MemoryLines.Clear();
            st.WarnedWriteFailure = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Reporting must never disturb play; keep the events and say so once per run of failures. The file is
            // opened afresh for the next event, which may find the folder writable again.
            st.CloseStream();
            lock (st.MemoryLines)
            {
                foreach (var range in lines.Split((byte)'\n'))
                {
                    if (range.End.Value == range.Start.Value) continue;
                    if (st.MemoryLines.Count < MaxKeptLines) st.MemoryLines.Add(Encoding.UTF8.GetString(lines[range]));
                    else st.Dropped++;
                }
            }
            if (!st.WarnedWriteFailure) Log.Warning($"analytics: cannot write {file}: {e.Message.ReplaceLineEndings(" ")}; events kept in memory and written when it can be");
            st.WarnedWriteFailure = true;
        }
    }

    /// <summary>The JSON line of one event, without the line break.</summary>
    public static string EventLine(DateTime utc, string session, ProgressionStatus status, string progression01, string progression02)
    {
        var st = new State(null);
        WriteEventLine(st, utc, session, status, progression01, progression02);
        return Encoding.UTF8.GetString(st.Line.WrittenSpan);
    }

    static void WriteEventLine(State st, DateTime utc, string session, ProgressionStatus status, string progression01, string progression02)
    {
        var w = st.Writer ??= new Utf8JsonWriter(st.Line);
        w.Reset(st.Line);
        Span<byte> time = stackalloc byte[32];
        utc.ToUniversalTime().TryFormat(time, out int n, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        w.WriteStartObject();
        w.WriteString("time"u8, time[..n]);
        w.WriteString("session"u8, session);
        w.WriteString("status"u8, StatusText(status));
        w.WriteString("progression01"u8, progression01);
        w.WriteString("progression02"u8, progression02);
        w.WriteEndObject();
        w.Flush();
    }
}
