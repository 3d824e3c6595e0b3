using System.Buffers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace PoseShot.Platform.IO;

/// <summary>
/// How the game writes into its folders without following a link planted there. A replaced file is written to a
/// fresh temporary name (".name.XXXXXXXX.tmp", eight random letters and digits) created exclusively in the same
/// folder, then renamed over its target: the rename replaces a link there by the new regular file and never touches
/// what the link points to. An appended file (the log, the events) is opened without following a link at its name
/// (a link found there is removed, a regular file made in its place). A folder below the root that turns out to be
/// a link is not written through: the write is refused with a message. <see cref="Sweep"/> removes the temporary
/// files an interrupted write left, and nothing else.
/// </summary>
public static class SafeFile
{
    public const int TempTagLength = 8;
    const string TagChars = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
    static readonly SearchValues<char> s_tagChars = SearchValues.Create(TagChars);

    /// <summary>A fresh temporary name beside <paramref name="path"/>: ".name.XXXXXXXX.tmp".</summary>
    public static string TemporaryName(string path)
    {
        Span<char> tag = stackalloc char[TempTagLength];
        for (int i = 0; i < tag.Length; i++) tag[i] = TagChars[RandomNumberGenerator.GetInt32(TagChars.Length)];
        return Path.Combine(Path.GetDirectoryName(path)!, $".{Path.GetFileName(path)}.{tag}.tmp");
    }

    /// <summary>Whether <paramref name="fileName"/> is of the form <see cref="TemporaryName"/> gives.</summary>
    public static bool IsTemporaryName(string fileName)
    {
        var name = fileName.AsSpan();
        if (name.Length < 2 + TempTagLength + 5 || name[0] != '.' || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var stem = name[..^4];
        int dot = stem.LastIndexOf('.');
        if (dot <= 1 || stem.Length - dot - 1 != TempTagLength) return false;
        return !stem[(dot + 1)..].ContainsAnyExcept(s_tagChars);
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="content"/> (flushed to the disk) through a fresh
    /// temporary file; the folders from below <paramref name="root"/> down to the file's are refused when one is a
    /// link, and made when missing if <paramref name="createFolder"/>. <paramref name="openNew"/> opens the temporary
    /// file (tests make it fail). Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>,
    /// leaving the previous file.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> content, string? root = null, Func<string, Stream>? openNew = null, bool createFolder = true)
    {
        PrepareFolder(path, root, createFolder);
        var temp = TemporaryName(path);
        try
        {
            using (var stream = openNew?.Invoke(temp) ?? new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                if (stream is FileStream fs) fs.Flush(flushToDisk: true);
                else stream.Flush();
            }
            string? link = LinkTarget(path);
            // Within one folder the rename replaces the name in one step; a link there is replaced, not followed.
            File.Move(temp, path, overwrite: true);
            if (link is not null) Log.Warning($"{path} was a link (to {link}); a regular file replaces it and the link's target is untouched");
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for appending, creating it (and its folders below <paramref name="root"/>) when
    /// missing. A link at its name is removed and a regular file made in its place; one planted while it is opened
    /// refuses the open. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    /// <param name="notice">Where a link or hard link replaced is said (the running world's log when none): the
    /// log's own file is opened before there is a log.</param>
    public static FileStream OpenAppend(string path, string? root = null, Action<string>? notice = null)
    {
        PrepareFolder(path, root, create: true);
        ReplaceLink(path, notice);
        CreateIfMissing(path);
        if (UnixFile.Supported)
        {
            for (int attempt = 0; ; attempt++)
            {
                var handle = UnixFile.OpenAppend(path, out var opened, out int errno) switch
                {
                    UnixFile.OpenOutcome.Opened => opened!,
                    UnixFile.OpenOutcome.IsLink => throw new IOException($"{path} became a link while it was opened; it is not written"),
                    _ => throw new IOException($"cannot open {path}: {UnixFile.Describe(errno)}"),
                };
                if (UnixFile.LinkCount(handle) <= 1) return new FileStream(handle, FileAccess.Write, bufferSize: 1);
                handle.Dispose();
                if (attempt > 0) throw new IOException($"{path} shares its content with another name (a hard link); it is not written");
                Unshare(path, notice);
            }
        }
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 1);
        if (LinkTarget(path) is not null)
        {
            stream.Dispose();
            throw new IOException($"{path} became a link while it was opened; it is not written");
        }
        return stream;
    }

    /// <summary>
    /// A file with a second name (a hard link) shares its content with a file elsewhere: it is copied to a file of its
    /// own that replaces this name, so appending changes nothing under the other name.
    /// </summary>
    static void Unshare(string path, Action<string>? notice)
    {
        var temp = TemporaryName(path);
        try
        {
            using (var from = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            using (var to = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                from.CopyTo(to);
                to.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        (notice ?? Log.Warning)($"{path} was a hard link to a file elsewhere; it is now a file of its own (same content), the other name untouched");
    }

    /// <summary>
    /// Takes the exclusive lock of the lock file <paramref name="path"/> (made when missing, never through a link),
    /// held until the stream is disposed or the process ends, however it ends; none when another process holds it.
    /// </summary>
    public static FileStream? TryLock(string path, Action<string>? notice = null)
    {
        ReplaceLink(path, notice);
        CreateIfMissing(path);
        if (UnixFile.Supported)
        {
            switch (UnixFile.OpenReadWrite(path, out var handle, out int errno))
            {
                case UnixFile.OpenOutcome.IsLink: throw new IOException($"{path} became a link while it was opened");
                case UnixFile.OpenOutcome.Failed: throw new IOException($"cannot open {path}: {UnixFile.Describe(errno)}");
            }
            if (UnixFile.TryLock(handle!, out errno)) return new FileStream(handle!, FileAccess.ReadWrite, bufferSize: 1);
            handle!.Dispose();
            if (UnixFile.IsWouldBlock(errno)) return null;
            throw new IOException($"cannot lock {path}: {UnixFile.Describe(errno)}");
        }
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
        }
        catch (IOException e) when ((e.HResult & 0xFFFF) is 32 or 33)
        {
            // Sharing or lock violation: another process has it open.
            return null;
        }
    }

    /// <summary>
    /// Removes from <paramref name="folder"/> the regular files named as <see cref="TemporaryName"/> names them, and
    /// those named in <paramref name="olderNames"/> (the fixed temporary names of earlier versions); returns how
    /// many, each said on <paramref name="log"/> (else the running world's). Only while no other run can be writing
    /// there (the data folder's lock is held).
    /// </summary>
    public static int Sweep(string folder, string[]? olderNames = null, Logger? log = null)
    {
        olderNames ??= [];
        if (!Directory.Exists(folder) || LinkTarget(folder) is not null) return 0;
        int removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                var name = Path.GetFileName(file);
                if (!IsTemporaryName(name) && Array.IndexOf(olderNames, name) < 0) continue;
                if (LinkTarget(file) is not null) continue;
                if (!TryDelete(file)) continue;
                removed++;
                Say(log, LogLevel.Info, $"removed {file}, left by an interrupted write");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say(log, LogLevel.Warning, $"cannot look for temporary files in {folder}: {e.Message.ReplaceLineEndings(" ")}");
        }
        return removed;
    }

    static void Say(Logger? log, LogLevel level, string text)
    {
        if (log is not null) log.Write(level, text);
        else Log.Write(level, text);
    }

    /// <summary>Where the link at <paramref name="path"/> points; none when it is no link (or nothing).</summary>
    public static string? LinkTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.LinkTarget ?? ((info.Exists || Directory.Exists(path)) && info.Attributes.HasFlag(FileAttributes.ReparsePoint) ? "(a reparse point)" : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Makes the folders from below <paramref name="root"/> down to the file's, refusing a link among them.</summary>
    static void PrepareFolder(string path, string? root, bool create)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (root is not null)
        {
            var top = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            var below = new List<string>();
            for (var f = folder; f.Length > top.Length && f.StartsWith(top, StringComparison.Ordinal); f = Path.GetDirectoryName(f)!)
                below.Add(f);
            for (int i = below.Count - 1; i >= 0; i--)
            {
                if (LinkTarget(below[i]) is { } target)
                    throw new IOException($"the folder {below[i]} is a link (to {target}); the game does not write through it");
            }
        }
        if (create) Directory.CreateDirectory(folder);
    }

    static void ReplaceLink(string path, Action<string>? notice)
    {
        if (LinkTarget(path) is not { } target) return;
        File.Delete(path);
        (notice ?? Log.Warning)($"{path} was a link (to {target}); it is removed and a regular file made in its place, the link's target untouched");
    }

    // An exclusive create fails on any name already there, a link included, and follows none.
    static void CreateIfMissing(string path)
    {
        try
        {
            File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite).Dispose();
        }
        catch (IOException) when (File.Exists(path) || LinkTarget(path) is not null)
        {
        }
    }

    static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
