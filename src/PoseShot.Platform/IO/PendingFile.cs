using System.Buffers;
using PoseShot.Platform.Runtime;

namespace PoseShot.Platform.IO;

/// <summary>How content handed to a <see cref="PendingFile"/> meets the content still waiting.</summary>
public enum PendingWrite
{
    /// <summary>The file is replaced whole: newer content replaces what waits (the last save wins).</summary>
    Replace,
    /// <summary>The content is added to the file's end: newer content goes after what waits.</summary>
    Append,
}

/// <summary>
/// One file written behind the frame by the <see cref="FileWriter"/>. <see cref="Submit"/> copies the content into
/// storage this file keeps and reuses (two buffers, swapped when the writer takes one), so handing content over
/// allocates nothing once the buffers have grown to the content's size; the writer then calls the file's
/// <see cref="Writer"/> with it on its own thread. The writer's log lines go to the log of the world that handed the
/// content over.
/// </summary>
public sealed class PendingFile
{
    /// <summary>
    /// Writes <paramref name="content"/> to the file at <paramref name="path"/> on the writer thread, and reports its
    /// own failures; <paramref name="tag"/> is what was handed over with the content (a key to encrypt it with).
    /// </summary>
    public delegate void Writer(string path, ReadOnlySpan<byte> content, object? tag);

    // Room for a record or a few event lines from the start: each buffer grows only for longer content.
    const int InitialBytes = 512;

    readonly Writer _write;
    ArrayBufferWriter<byte> _waiting = new(InitialBytes), _taken = new(InitialBytes);
    object? _waitingTag, _takenTag;
    Logger? _waitingLog, _takenLog;
    bool _queued;

    public PendingFile(string path, PendingWrite mode, Writer write)
    {
        Path = path;
        Mode = mode;
        _write = write;
    }

    public string Path { get; }
    public PendingWrite Mode { get; }

    /// <summary>Hands <paramref name="content"/> (and <paramref name="tag"/>) over to be written; returns at once.</summary>
    public void Submit(ReadOnlySpan<byte> content, object? tag = null)
    {
        lock (FileWriter.Gate)
        {
            if (Mode == PendingWrite.Replace) _waiting.ResetWrittenCount();
            _waiting.Write(content);
            _waitingTag = tag;
            _waitingLog = World.Current?.Log;
            if (_queued) return;
            _queued = true;
            FileWriter.Enqueue(this);
        }
    }

    /// <summary>Content handed over and not yet taken by the writer.</summary>
    public bool IsWaiting
    {
        get { lock (FileWriter.Gate) return _queued; }
    }

    /// <summary>Takes the waiting content for a write; called under <see cref="FileWriter.Gate"/>.</summary>
    internal void TakeWaiting()
    {
        (_waiting, _taken) = (_taken, _waiting);
        _waiting.ResetWrittenCount();
        (_takenTag, _waitingTag) = (_waitingTag, null);
        (_takenLog, _waitingLog) = (_waitingLog, null);
        _queued = false;
    }

    /// <summary>Writes the content taken last; only the writer (holding its write lock) calls it.</summary>
    internal void WriteTaken()
    {
        var before = Log.ThreadLogger;
        Log.ThreadLogger = _takenLog ?? before;
        try
        {
            _write(Path, _taken.WrittenSpan, _takenTag);
        }
        catch (Exception e)
        {
            // A writer reports the failures it expects; anything else must neither pass for a success nor end the thread.
            Log.Error($"cannot write {Path}: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
        }
        finally
        {
            _taken.ResetWrittenCount();
            _takenTag = null;
            _takenLog = null;
            Log.ThreadLogger = before;
        }
    }
}
