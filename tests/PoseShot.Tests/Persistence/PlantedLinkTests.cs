/*
 * Runs each of five writers (save, progress, sound, log, events) against four kinds of link
 * planted at the place it writes to. The test plants the link, takes a snapshot of the outside
 * folder, lets Write call the writer and flush, then compares the snapshots. A linked file must
 * end up replaced by a regular file of the game's own, whereas a linked folder must lead to a
 * refusal that is logged.
 */
using PoseShot.Game.Persistence;
using PoseShot.Platform.IO;
using PoseShot.Platform.Sdk;

namespace PoseShot.Tests.Persistence;

/// <summary>
/// A link planted where each writer writes or appends: the file outside the data folder stays byte for byte as it was
/// (or absent), and the game's file is a regular file of its own with what was written, or the write is refused
/// with a message when the link is the folder.
/// </summary>
[Collection("Serial")]
public sealed class PlantedLinkTests : StoreTestBase
{
    /// <summary>
    /// Stands for the player's own files. xUnit makes a new instance for each case, so each one
    /// starts with an empty folder.
    /// </summary>
    readonly string _outside = Directory.CreateTempSubdirectory("poseshot-outside-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_outside, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Crosses writers with kinds, 5 times 4, for 20 cases. A new writer also needs its own arm in
    /// Relative and in Write, because their defaults both mean the events file.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var writer in new[] { "save", "progress", "sound", "log", "events" })
            foreach (var kind in new[] { "file link", "dangling link", "hard link", "folder link" })
                data.Add(writer, kind);
        return data;
    }

    static string Relative(string writer) => writer switch
    {
        "save" => "data/userData",
        "progress" => "data/progress",
        "sound" => "data/sound",
        "log" => "logs/poseshot.log",
        _ => "analytics/events.jsonl",
    };

    /// <summary>Links are planted with POSIX calls; on Windows the theory is skipped, saying so.</summary>
    sealed class PosixTheoryAttribute : TheoryAttribute
    {
        /// <summary>
        /// Skip is set while the attribute is constructed, so on Windows the test body never runs
        /// and the libc import, which is bound at its first call, is never looked up.
        /// </summary>
        public PosixTheoryAttribute()
        {
            if (OperatingSystem.IsWindows()) Skip = "the links are planted with POSIX calls (symlink, link), which Windows lacks";
        }
    }

    [PosixTheory]
    [MemberData(nameof(Cases))]
    public void A_planted_link_never_changes_a_file_outside_the_data_folder(string writer, string kind)
    {
        var target = Path.Combine(DataDir, Relative(writer));
        var folder = Path.GetDirectoryName(target)!;
        // Has the same file name as the target, so a write that went through a linked folder would
        // land on exactly this path.
        var victim = Path.Combine(_outside, Path.GetFileName(target));
        const string Original = "the player's own file, not the game's\n";
        switch (kind)
        {
            case "file link":
                File.WriteAllText(victim, Original);
                Directory.CreateDirectory(folder);
                File.CreateSymbolicLink(target, victim);
                break;
            case "dangling link":
                Directory.CreateDirectory(folder);
                File.CreateSymbolicLink(target, victim);
                break;
            case "hard link":
                File.WriteAllText(victim, Original);
                Directory.CreateDirectory(folder);
                // A hard link has no target to inspect and looks like any regular file, so only
                // writing a new file and swapping it in keeps the outside one unchanged.
                Assert.Equal(0, link(victim, target));
                break;
            default:
                // Works only while the folder does not exist yet, which is why this case creates
                // no directory first. The outside folder stays empty, so any file that appears
                // there shows in the snapshot.
                Directory.CreateSymbolicLink(folder, _outside);
                break;
        }
        var before = Snapshot(_outside);

        Write(writer);

        // Paths are compared as well as contents, so a file newly created through a dangling link
        // is caught too.
        Assert.Equal(before, Snapshot(_outside));
        if (kind == "folder link")
        {
            Assert.Contains(LogSink.Lines, l => l.Level >= LogLevel.Warning && l.Message.Contains("is a link"));
            return;
        }
        var info = new FileInfo(target);
        Assert.True(info.Exists, $"{target} is missing");
        Assert.Null(info.LinkTarget);
        // Rules out that the target is still the planted file; the length check after it rules out
        // an empty replacement.
        Assert.NotEqual(Original, File.ReadAllText(target));
        Assert.True(info.Length > 0);
    }

    void Write(string writer)
    {
        switch (writer)
        {
            case "save":
                // SaveData takes no record and writes the cached one, so the cache has to be
                // filled first.
                UserDataManager._userDataCache = new UserData { playNum = 7 };
                UserDataManager.SaveData();
                break;
            case "progress":
                StageProgress.Save(3);
                break;
            case "sound":
                SoundPreference.Save(false);
                break;
            case "log":
                try
                {
                    using var sink = new FileLogSink(Path.Combine(DataDir, "logs", "poseshot.log"), DataDir);
                    sink.Write(LogLevel.Info, "a line of the game's");
                }
                catch (IOException e)
                {
                    // The host reports a log that cannot be opened and stops: the refusal is the message.
                    LogSink.Write(LogLevel.Error, e.Message);
                }
                break;
            default:
                AnalyticsSdk.Initialize();
                AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Start, "Play_00", "Stage_00");
                break;
        }
        // Queued writes must be finished before the caller takes its second snapshot, or a late
        // write outside would be missed.
        FileWriter.Flush();
    }

    /// <summary>
    /// Maps each entry below the folder to its text, or to a fixed marker for a directory, which
    /// has no text to read.
    /// </summary>
    static Dictionary<string, string> Snapshot(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => f, f => File.Exists(f) ? File.ReadAllText(f) : "(folder)");

#pragma warning disable SYSLIB1054
    /// <summary>
    /// Declared under the native function's own name, as no entry point is given. It returns 0 on
    /// success, which the caller asserts, and paths go over as UTF-8.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int link([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string from,
        [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string to);
#pragma warning restore SYSLIB1054
}
