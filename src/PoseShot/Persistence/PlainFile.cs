using PoseShot.Platform.IO;

namespace PoseShot.Game.Persistence;

/// <summary>
/// A small plain file beside the save (the progress, the sound switch), written behind the frame: the text is handed
/// to the <see cref="FileWriter"/>, which replaces the file through a fresh temporary file in the same folder
/// (<see cref="SafeFile.Replace"/>), so a reader sees the old text or the new, never a torn one, and a link planted
/// at its name is replaced, not followed. A failure is logged as an error and leaves the previous file.
/// </summary>
internal sealed class PlainFile
{
    readonly string _fileName;
    readonly string _what;
    readonly PendingFile.Writer _write;
    // Set on the main thread when the file was refused; the writer moves it aside before replacing it.
    volatile bool _moveAside;

    /// <param name="what">What the file keeps, for the failure's log line ("cannot keep the progress in ...").</param>
    public PlainFile(string fileName, string what)
    {
        _fileName = fileName;
        _what = what;
        _write = Replace;
    }

    public string FilePath => JsonDataManager.GetFullPath(_fileName);

    /// <summary>Hands <paramref name="text"/> (UTF-8) over to be written; returns at once.</summary>
    public void Save(ReadOnlySpan<byte> text) => JsonDataManager.PendingFor(_fileName, _write).Submit(text);

    /// <summary>The file could not be used: before the next save replaces it, it is moved aside ("name.unreadable-UTC time").</summary>
    public void MoveAsideBeforeNextSave() => _moveAside = true;

    /// <summary>The file's text once every save handed over before is written; none when there is no file.</summary>
    public string? Read()
    {
        FileWriter.Flush();
        var path = FilePath;
        return File.Exists(path) ? CappedFile.ReadAllText(path, CappedFile.SmallFileBytes) : null;
    }

    void Replace(string path, ReadOnlySpan<byte> text, object? tag)
    {
        try
        {
            if (_moveAside && File.Exists(path))
            {
                var aside = $"{path}.unreadable-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture)}";
                File.Move(path, aside);
                Log.Warning($"the unreadable {_what} {path} was moved aside to {aside}; a new one replaces it");
            }
            _moveAside = false;
            SafeFile.Replace(path, text, JsonDataManager.RootOf(path), JsonDataManager.OpenNewFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot keep the {_what} in {path}: {e.Message}");
        }
    }
}
