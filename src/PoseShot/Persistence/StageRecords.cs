using System.Buffers;
using System.Text.Json;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;

namespace PoseShot.Game.Persistence;

/// <summary>What the player has won on one stage: the best stars of a clear and how many clears.</summary>
public sealed class StageRecord
{
    public int stars;
    public int clears;
    public bool Cleared => clears > 0;
}

/// <summary>
/// Best stars and clears per stage, and the furthest stage of the order reached, kept in a small JSON file of its own
/// beside the save (<see cref="JsonDataManager.FOLDER_PATH"/>/<see cref="FILE_NAME"/>), so the save's format stays as
/// it is: <c>{"reached": 4, "stages": {"Stage1": {"stars": 3, "clears": 2}}}</c>, stages by scene name (an order that
/// grows or changes keeps what was won). Written behind the frame through the file writer, the file replaced whole;
/// a file that cannot be read is logged with its reason, not used, and moved aside before the next write. A record
/// made on the frame of a clear allocates nothing once the stages of the order have their entries. Main thread.
/// </summary>
public static class StageRecords
{
    public const string FILE_NAME = "records";
    public const int MaxStars = 3;

    static readonly PlainFile s_file = new(FILE_NAME, "stage records");
    static readonly Dictionary<string, StageRecord> s_stages = new(StringComparer.Ordinal);
    static readonly ArrayBufferWriter<byte> s_text = new(512);
    static Utf8JsonWriter? s_writer;
    // The data folder the records in memory were read from; compared by reference, so a clear's frame builds no path.
    static string? s_loadedRoot;
    static bool s_loaded;
    static int s_reached;

    public static string FilePath => s_file.FilePath;

    /// <summary>The furthest stage index of the order reached, over every run.</summary>
    public static int Reached
    {
        get
        {
            EnsureLoaded();
            return s_reached;
        }
    }

    /// <summary>The stage's record (an empty one when nothing was won there).</summary>
    public static StageRecord For(string stageName)
    {
        EnsureLoaded();
        if (!s_stages.TryGetValue(stageName, out var r)) s_stages.Add(stageName, r = new StageRecord());
        return r;
    }

    /// <summary>Reads the file of this world's data folder once (again after another folder's); entries are made for <paramref name="stageNames"/>.</summary>
    public static void Load(IEnumerable<string>? stageNames = null)
    {
        EnsureLoaded();
        if (stageNames is null) return;
        foreach (var name in stageNames) For(name);
    }

    /// <summary>A clear of <paramref name="stageName"/> with <paramref name="stars"/>: the best stars kept, the clear counted.</summary>
    public static void RecordClear(string stageName, int stars, int nextStage)
    {
        var r = For(stageName);
        r.clears++;
        r.stars = Math.Max(r.stars, Math.Clamp(stars, 0, MaxStars));
        s_reached = Math.Max(s_reached, nextStage);
        Save();
    }

    /// <summary>The stage index <paramref name="stage"/> was reached (a play started there).</summary>
    public static void RecordReached(int stage)
    {
        EnsureLoaded();
        if (stage <= s_reached) return;
        s_reached = stage;
        Save();
    }

    /// <summary>Forgets everything won (reset progress); the file is written empty.</summary>
    public static void Clear()
    {
        EnsureLoaded();
        foreach (var r in s_stages.Values) (r.stars, r.clears) = (0, 0);
        s_reached = 0;
        Save();
    }

    /// <summary>Forgets the records read (tests, a new run in the same process).</summary>
    internal static void Forget()
    {
        s_stages.Clear();
        s_reached = 0;
        s_loaded = false;
        s_loadedRoot = null;
    }

    static void EnsureLoaded()
    {
        var root = World.Current?.DataFolder;
        if (s_loaded && ReferenceEquals(root, s_loadedRoot)) return;
        s_loaded = true;
        s_loadedRoot = root;
        var path = FilePath;
        s_stages.Clear();
        s_reached = 0;
        string? text;
        try
        {
            FileWriter.Flush();
            if (!File.Exists(path)) return;
            text = CappedFile.ReadAllText(path, CappedFile.SmallFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse(path, "it cannot be read: " + e.Message.ReplaceLineEndings(" "));
            return;
        }
        if (Parse(text) is { } reason) Refuse(path, reason);
    }

    static void Refuse(string path, string reason)
    {
        s_stages.Clear();
        s_reached = 0;
        s_file.MoveAsideBeforeNextSave();
        Log.Warning($"stage records {path} refused: {reason}; nothing won is shown, and the file is moved aside before the next save");
    }

    /// <summary>Reads the records into memory; the reason when the text is not records.</summary>
    static string? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (root.TryGetProperty("reached", out var reached))
            {
                if (!reached.TryGetInt32(out s_reached) || s_reached < 0) return $"'reached' is {reached.GetRawText()}, not a stage index";
            }
            if (!root.TryGetProperty("stages", out var stages)) return null;
            if (stages.ValueKind != JsonValueKind.Object) return "'stages' is not an object of stages";
            foreach (var stage in stages.EnumerateObject())
            {
                var v = stage.Value;
                if (v.ValueKind != JsonValueKind.Object) return $"stage '{stage.Name}' is not an object";
                int stars = 0, clears = 0;
                if (v.TryGetProperty("stars", out var s) && (!s.TryGetInt32(out stars) || stars is < 0 or > MaxStars))
                    return $"stage '{stage.Name}': stars {s.GetRawText()} is not 0 to {MaxStars}";
                if (v.TryGetProperty("clears", out var c) && (!c.TryGetInt32(out clears) || clears < 0))
                    return $"stage '{stage.Name}': clears {c.GetRawText()} is not a count";
                s_stages[stage.Name] = new StageRecord { stars = stars, clears = clears };
            }
            return null;
        }
        catch (JsonException e)
        {
            return "not JSON: " + e.Message.ReplaceLineEndings(" ");
        }
    }

    static void Save()
    {
        s_text.ResetWrittenCount();
        var w = s_writer ??= new Utf8JsonWriter(s_text, new JsonWriterOptions { Indented = true });
        w.Reset(s_text);
        w.WriteStartObject();
        w.WriteNumber("reached", s_reached);
        w.WriteStartObject("stages");
        foreach (var (name, r) in s_stages)
        {
            if (r.stars == 0 && r.clears == 0) continue;
            w.WriteStartObject(name);
            w.WriteNumber("stars", r.stars);
            w.WriteNumber("clears", r.clears);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        s_file.Save(s_text.WrittenSpan);
    }
}
