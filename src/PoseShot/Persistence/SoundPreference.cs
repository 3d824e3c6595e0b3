using PoseShot.Platform.IO;

namespace PoseShot.Game.Persistence;

/// <summary>
/// The player's sound switch, kept between runs in a small plain file beside the save
/// (<see cref="JsonDataManager.FOLDER_PATH"/>/<see cref="FILE_NAME"/>: "on" or "off"), saved behind the frame (see
/// <see cref="PlainFile"/>). Main thread.
/// </summary>
public static class SoundPreference
{
    public const string FILE_NAME = "sound";

    static readonly PlainFile s_file = new(FILE_NAME, "sound switch");

    public static string FilePath => s_file.FilePath;

    /// <summary>The kept switch; on when nothing was kept or the file says something else.</summary>
    public static bool Load()
    {
        try
        {
            if (s_file.Read() is not { } text) return true;
            switch (text.Trim())
            {
                case "on": return true;
                case "off": return false;
                default:
                    Log.Warning($"the sound switch {FilePath} holds neither on nor off; sound stays on");
                    return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot read the sound switch {FilePath}: {e.Message}; sound stays on");
            return true;
        }
    }

    public static void Save(bool on) => s_file.Save(on ? "on"u8 : "off"u8);
}
