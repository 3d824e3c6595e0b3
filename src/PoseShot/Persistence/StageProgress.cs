using System.Globalization;
using PoseShot.Platform.IO;

namespace PoseShot.Game.Persistence;

/// <summary>
/// The stage the player has reached, kept between runs in a small plain file of its own beside the save
/// (<see cref="JsonDataManager.FOLDER_PATH"/>/<see cref="FILE_NAME"/>), so the save's format stays as it is.
/// The file holds the stage index in decimal. Saved behind the frame (see <see cref="PlainFile"/>). Main thread.
/// </summary>
public static class StageProgress
{
    public const string FILE_NAME = "progress";

    static readonly PlainFile s_file = new(FILE_NAME, "progress");

    public static string FilePath => s_file.FilePath;

    /// <summary>The kept stage index; none when nothing was kept or the file cannot be read (logged).</summary>
    public static int? Load()
    {
        var path = FilePath;
        string? text;
        try
        {
            text = s_file.Read();
            if (text is null) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot read the kept progress {path}: {e.Message}; starting from the main scene's stage");
            return null;
        }
        if (int.TryParse(text.AsSpan().Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int stage)) return stage;
        Log.Warning($"the kept progress {path} is not a stage number; starting from the main scene's stage");
        return null;
    }

    /// <summary>
    /// Keeps <paramref name="stage"/>: handed to the file writer without allocating; a failure to write is logged
    /// and leaves the previous file.
    /// </summary>
    public static void Save(int stage)
    {
        Span<byte> text = stackalloc byte[11];
        stage.TryFormat(text, out int n, default, CultureInfo.InvariantCulture);
        s_file.Save(text[..n]);
    }
}
