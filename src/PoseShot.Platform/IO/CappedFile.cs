using System.Text;

namespace PoseShot.Platform.IO;

/// <summary>
/// Reads a file from outside (the data folder, the assets) with a size cap checked before anything is read: a file
/// larger than its cap is refused with a <see cref="FileTooLargeException"/> naming the file and the cap, so no file
/// can make the game run out of memory. At most cap + 1 bytes are ever read, whatever the file claims its length is
/// (a device or a file that grows while it is read). Every reader of an outside file goes through here.
/// </summary>
public static class CappedFile
{
    /// <summary>The small files the game keeps (progress, sound switch, records, settings, hints): a few dozen bytes each.</summary>
    public const int SmallFileBytes = 64 * 1024;

    /// <summary>Authored texts: pose texts, the stage order, advert creatives (the largest today is under 4 KB).</summary>
    public const int TextAssetBytes = 1024 * 1024;

    /// <summary>Scene, prefab and timeline files (the largest today is under 90 KB).</summary>
    public const int SceneFileBytes = 8 * 1024 * 1024;

    /// <summary>Font and image files handed whole to the renderer (the game's fonts are under 800 KB).</summary>
    public const int MediaFileBytes = 16 * 1024 * 1024;

    static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>The file's bytes; a file larger than <paramref name="capBytes"/> raises <see cref="FileTooLargeException"/>.</summary>
    public static byte[] ReadAllBytes(string path, int capBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        return ReadAll(stream, path, capBytes);
    }

    /// <summary>The file's text (UTF-8, a leading byte-order mark dropped), capped as <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, int capBytes)
    {
        var bytes = ReadAllBytes(path, capBytes);
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return s_utf8.GetString(span);
    }

    /// <summary>Reads <paramref name="stream"/> to its end, refusing it once it passes <paramref name="capBytes"/>.</summary>
    public static byte[] ReadAll(Stream stream, string path, int capBytes)
    {
        long claimed = stream.CanSeek ? stream.Length - stream.Position : -1;
        if (claimed > capBytes) throw new FileTooLargeException(path, capBytes, claimed);
        // The claimed length sizes the buffer; the cap + 1 bound on the reads holds whatever the file really gives.
        var buffer = new byte[claimed >= 0 ? (int)claimed + 1 : Math.Min(capBytes + 1, 64 * 1024)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > capBytes) throw new FileTooLargeException(path, capBytes, -1);
                Array.Resize(ref buffer, (int)Math.Min((long)capBytes + 1, Math.Max(4096L, buffer.Length * 2L)));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n <= 0) break;
            total += n;
        }
        if (total > capBytes) throw new FileTooLargeException(path, capBytes, -1);
        return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>An event line is about 150 characters; a line of a read-line by line file is cut off past this.</summary>
    public const int LineChars = 64 * 1024;

    /// <summary>
    /// The lines of <paramref name="reader"/> (a file read line by line, whose length is not capped: the events grow
    /// with play), each at most <paramref name="maxChars"/> long: a longer line comes back as none, its characters
    /// skipped unkept, so no line can make the reader run out of memory.
    /// </summary>
    public static IEnumerable<string?> ReadLines(TextReader reader, int maxChars = LineChars)
    {
        var line = new System.Text.StringBuilder();
        bool tooLong = false;
        var buffer = new char[4096];
        int n;
        while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            for (int i = 0; i < n; i++)
            {
                char c = buffer[i];
                if (c == '\n')
                {
                    if (line.Length > 0 && line[^1] == '\r') line.Length--;
                    yield return tooLong ? null : line.ToString();
                    line.Clear();
                    tooLong = false;
                }
                else if (!tooLong)
                {
                    if (line.Length >= maxChars + 1)
                    {
                        tooLong = true;
                        line.Clear();
                    }
                    else line.Append(c);
                }
            }
        }
        if (tooLong) yield return null;
        else if (line.Length > 0) yield return line.ToString();
    }

    /// <summary>
    /// For a file handed whole to a native loader (a font): refuses it when it is larger than
    /// <paramref name="capBytes"/> or not a regular file.
    /// </summary>
    public static void CheckSize(string path, long capBytes)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"{path} does not exist", path);
        if (info.Length > capBytes) throw new FileTooLargeException(path, capBytes, info.Length);
    }

    /// <summary>"64 KB", "8 MB": a cap as a player reads it.</summary>
    public static string Describe(long bytes) =>
        bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MB" : bytes % 1024 == 0 ? $"{bytes / 1024} KB" : $"{bytes} bytes";
}

/// <summary>A file refused unread because it is larger than its reader's cap; the message names both.</summary>
public sealed class FileTooLargeException(string path, long capBytes, long lengthBytes)
    : IOException(lengthBytes >= 0
        ? $"{path} is {lengthBytes} bytes, larger than the {CappedFile.Describe(capBytes)} it may take; it is not read"
        : $"{path} is larger than the {CappedFile.Describe(capBytes)} it may take; it is not read");
