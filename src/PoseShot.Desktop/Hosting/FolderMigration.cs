using PoseShot.Platform.IO;

namespace PoseShot.Desktop.Hosting;

/// <summary>
/// Moves a player's files from the one folder earlier versions used (see <see cref="GameFolders.Legacy()"/>) to the
/// places of <see cref="GameFolders"/>: its <c>data/</c> and <c>analytics/</c> into the data folder, its <c>logs/</c>
/// into the log folder. Runs before the log opens; what it did comes back as lines for the log.
/// Nothing is lost: a folder moves by one rename when its new place is free; otherwise (another disk, files already
/// there) its files are copied under fresh names, and the old ones are removed only once every copy is in place. A
/// copy that fails removes the copies made so far and leaves the old folder as it was; a file whose name is already
/// taken in the new place stays where it is. Either is said in one line.
/// </summary>
public static class FolderMigration
{
    public static List<(LogLevel Level, string Text)> Run(string legacy, GameFolders folders)
    {
        var lines = new List<(LogLevel, string)>();
        Move(Path.Combine(legacy, "data"), Path.Combine(folders.Data, "data"), "save and progress", lines);
        Move(Path.Combine(legacy, "analytics"), Path.Combine(folders.Data, "analytics"), "analytics events", lines);
        Move(Path.Combine(legacy, "logs"), folders.Logs, "logs", lines);
        return lines;
    }

    static void Move(string from, string to, string what, List<(LogLevel, string)> lines)
    {
        if (SamePlace(from, to) || !Directory.Exists(from)) return;
        try
        {
            if (!Directory.Exists(to))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                try
                {
                    Directory.Move(from, to);
                    lines.Add((LogLevel.Info, $"folders: the {what} moved from {from} to {to}"));
                    return;
                }
                catch (IOException) when (!Directory.Exists(to))
                {
                    // Another file system: copied below.
                }
            }
            CopyThenRemove(from, to, what, lines);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lines.Add((LogLevel.Warning, $"folders: the {what} could not be moved from {from} to {to} ({OneLine(e.Message)}); they stay where they were"));
        }
    }

    static void CopyThenRemove(string from, string to, string what, List<(LogLevel, string)> lines)
    {
        var files = Directory.GetFiles(from, "*", SearchOption.AllDirectories);
        var copies = new List<(string Source, string Copy, string Target)>();
        int placed = 0;
        var kept = new List<string>();
        try
        {
            foreach (var source in files)
            {
                var target = Path.Combine(to, Path.GetRelativePath(from, source));
                if (File.Exists(target) || Directory.Exists(target))
                {
                    kept.Add(Path.GetRelativePath(from, source));
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                // A fresh name made exclusively: never through a link or over a file that appeared meanwhile.
                var copy = $"{target}.moving-{Guid.NewGuid():N}";
                using (var src = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read))
                using (var dst = new FileStream(copy, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    copies.Add((source, copy, target));
                    src.CopyTo(dst);
                    dst.Flush(flushToDisk: true);
                }
            }
            for (; placed < copies.Count; placed++) File.Move(copies[placed].Copy, copies[placed].Target, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Copies already under their final names go too: every old file is still there.
            for (int i = 0; i < copies.Count; i++) TryDelete(i < placed ? copies[i].Target : copies[i].Copy);
            lines.Add((LogLevel.Warning, $"folders: the {what} could not be moved from {from} to {to} ({OneLine(e.Message)}); they stay where they were"));
            return;
        }
        foreach (var c in copies) TryDelete(c.Source);
        RemoveEmpty(from);
        if (copies.Count > 0) lines.Add((LogLevel.Info, $"folders: the {what} moved from {from} to {to}"));
        if (kept.Count > 0)
            lines.Add((LogLevel.Warning, $"folders: {string.Join(", ", kept)} stay in {from}: {to} already has a file of that name, which the game uses"));
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void RemoveEmpty(string dir)
    {
        try
        {
            foreach (var sub in Directory.GetDirectories(dir)) RemoveEmpty(sub);
            if (!Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static bool SamePlace(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    static string OneLine(string s) => s.ReplaceLineEndings(" ");
}
