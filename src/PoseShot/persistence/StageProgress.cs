using System.Globalization;
using PoseShot.Platform.IO;

namespace PoseShot.Game.Persistence;

/// <summary>
/// The stage the player has reached, kept between runs in a small plain file of its own beside the save
/// (<see cref="JsonDataManager.FOLDER_PATH"/>/<see cref="FILE_NAME"/>), so the save's format stays as it is.
/// The file holds the stage index in decimal. Main thread.
/// </summary>
public static class StageProgress
{
    public const string FILE_NAME = "progress";

    public static string FilePath => JsonDataManager.GetFullPath(FILE_NAME);

    /// <summary>The kept stage index; none when nothing was kept or the file cannot be read (logged).</summary>
    public static int? Load()
    {
        var path = FilePath;
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            text = File.ReadAllText(path);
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

    /// <summary>Keeps <paramref name="stage"/>; a failure is logged and leaves the previous file.</summary>
    public static void Save(int stage)
    {
        var path = FilePath;
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temp, stage.ToString(CultureInfo.InvariantCulture));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot keep the progress in {path}: {e.Message}");
        }
    }
}
