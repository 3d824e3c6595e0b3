using PoseShot.Platform.IO;

namespace PoseShot.Game.Persistence;

/// <summary>
/// The player's sound switch, kept between runs in a small plain file beside the save
/// (<see cref="JsonDataManager.FOLDER_PATH"/>/<see cref="FILE_NAME"/>: "on" or "off"). Main thread.
/// </summary>
public static class SoundPreference
{
    public const string FILE_NAME = "sound";

    public static string FilePath => JsonDataManager.GetFullPath(FILE_NAME);

    /// <summary>The kept switch; on when nothing was kept or the file says something else.</summary>
    public static bool Load()
    {
        try
        {
            return !File.Exists(FilePath) || File.ReadAllText(FilePath).Trim() != "off";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot read the sound switch {FilePath}: {e.Message}; sound stays on");
            return true;
        }
    }

    public static void Save(bool on)
    {
        var path = FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path + ".tmp", on ? "on" : "off");
            File.Move(path + ".tmp", path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot keep the sound switch in {path}: {e.Message}");
        }
    }
}
