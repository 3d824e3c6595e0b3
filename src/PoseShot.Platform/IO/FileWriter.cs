using System.Runtime.InteropServices;

namespace PoseShot.Platform.IO;

/// <summary>
/// The one thread that writes files behind the frame (the saves, the analytics events): the frame hands content to a
/// <see cref="PendingFile"/> and goes on; this thread writes it soon after, one file at a time, in the order handed
/// over. <see cref="Flush"/> writes whatever is still waiting on the calling thread and returns when every file handed
/// over before it is written or its failure reported. A world flushes when it is disposed, and the process when it
/// exits or is told to end by a signal (terminate, interrupt, hang-up, quit: the runtime's exit handlers do not run
/// for those), so no exit path loses a save.
/// </summary>
public static class FileWriter
{
    /// <summary>Guards the queue and every pending file's waiting content.</summary>
    internal static readonly object Gate = new();
    /// <summary>Held while a file is written: one write at a time, so an older content never lands after a newer.</summary>
    static readonly object s_io = new();
    static readonly Queue<PendingFile> s_queue = new(16);
    static Thread? s_thread;
    // Kept for the process's life: a registration that is collected stops listening.
    static PosixSignalRegistration[]? s_signals;

    /// <summary>Queues a file whose content just arrived; called under <see cref="Gate"/>.</summary>
    internal static void Enqueue(PendingFile file)
    {
        s_queue.Enqueue(file);
        if (s_thread is null)
        {
            s_thread = new Thread(Run) { IsBackground = true, Name = "file writer" };
            s_thread.Start();
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => Flush();
            // Written before the signal's own action (ending the process, or a host's graceful stop) goes on.
            s_signals = [.. ((PosixSignal[])[PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT])
                .Select(static signal => PosixSignalRegistration.Create(signal, static _ => Flush()))];
        }
        Monitor.Pulse(Gate);
    }

    /// <summary>
    /// Writes every file handed over so far that is still waiting, here and now, after any write in progress; on
    /// return each is on disk or its failure has been reported by its writer.
    /// </summary>
    public static void Flush() => Drain();

    /// <summary>A diagnostic: the writer's thread throws at its next write, as a fault there would (the crash log's test).</summary>
    public static volatile bool CrashNextWrite;

    static void Run()
    {
        while (true)
        {
            lock (Gate)
                while (s_queue.Count == 0) Monitor.Wait(Gate);
            Drain();
        }
    }

    static void Drain()
    {
        lock (s_io)
        {
            while (true)
            {
                PendingFile? file;
                lock (Gate)
                {
                    if (CrashNextWrite && s_queue.Count > 0 && Thread.CurrentThread == s_thread)
                    {
                        // Before the file is taken: the crash's own flush still writes it.
                        CrashNextWrite = false;
                        throw new InvalidOperationException("a crash on the file writer's thread, asked for by POSESHOT_DEBUG__CRASH=writer");
                    }
                    if (!s_queue.TryDequeue(out file)) return;
                    file.TakeWaiting();
                }
                file.WriteTaken();
            }
        }
    }
}
