using System.Text;
using PoseShot.Platform.IO;

namespace PoseShot.Game.Persistence;

/// <summary>
/// The first-time hints a player has already been shown, kept between runs in a small plain file beside the save
/// (<see cref="JsonDataManager.FOLDER_PATH"/>/<see cref="FILE_NAME"/>: one name a line), so each shows once ever.
/// Read once a run, at load; saved behind the frame (see <see cref="PlainFile"/>). Main thread.
/// </summary>
public static class HintsSeen
{
    public const string FILE_NAME = "hints";

    static readonly PlainFile s_file = new(FILE_NAME, "hints already shown");
    static HashSet<string>? s_seen;

    public static string FilePath => s_file.FilePath;

    /// <summary>Reads the file if this run has not yet (a missing or unreadable one: nothing seen).</summary>
    public static void Load()
    {
        if (s_seen is not null) return;
        s_seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            if (s_file.Read() is not { } text) return;
            foreach (var line in text.Split('\n'))
                if (line.Trim() is { Length: > 0 } name) s_seen.Add(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot read the hints already shown {FilePath}: {e.Message}; they show again");
        }
    }

    public static bool Has(string name)
    {
        Load();
        return s_seen!.Contains(name);
    }

    /// <summary>Keeps <paramref name="name"/> as shown, in this run and the next ones.</summary>
    public static void Mark(string name)
    {
        Load();
        if (!s_seen!.Add(name)) return;
        var names = new List<string>(s_seen);
        names.Sort(StringComparer.Ordinal);
        s_file.Save(Encoding.UTF8.GetBytes(string.Join('\n', names) + "\n"));
    }

    /// <summary>Forgets what was read: the next use reads the file again (a new run in the same process).</summary>
    public static void Reset() => s_seen = null;
}
