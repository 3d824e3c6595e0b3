using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using PoseShot.Platform.Runtime;

namespace PoseShot.Platform.IO;

/// <summary>
/// Configuration values with built-in defaults, read through Microsoft.Extensions.Configuration from three layers,
/// each overriding the one before: the player's <c>settings.json</c> (<see cref="FilePath"/>), the environment
/// (the key "Save:Key" is read from POSESHOT_SAVE__KEY) and the command line ("Audio:Volume=0.5"). Each world has its
/// own; an override set on it (tests, command-line switches) wins over all three for that world alone.
/// A value that a typed read cannot use (<see cref="GetNumber"/>, <see cref="GetChoice"/>) is reported once with its
/// key, the value, where it came from and what is accepted, and the default is used. <see cref="Save"/> keeps a
/// player's choice in the file, written behind the frame.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "POSESHOT_";

    static Settings? s_environmentOnly;

    readonly Dictionary<string, string> _overrides = new(StringComparer.OrdinalIgnoreCase);
    // Every layer merged (file, environment, command line), as the configuration root gave it.
    readonly Dictionary<string, string> _merged = new(StringComparer.OrdinalIgnoreCase);
    // Where each merged value came from, for the report of a value that cannot be used.
    readonly Dictionary<string, string> _source = new(StringComparer.OrdinalIgnoreCase);
    // What the file holds: the player's own choices, written back whole by Save.
    readonly SortedDictionary<string, string> _file = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string> _outside = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    PendingFile? _pending;
    bool _fileUnreadable;
    Logger? _log;
    // Lines said before the settings had a log (read on the window's thread before the world exists).
    readonly List<string> _unsaid = new();

    /// <param name="overrides">This world's own values, over every layer.</param>
    /// <param name="filePath">The player's settings file; none reads no file and saves nowhere.</param>
    /// <param name="commandLine">Arguments for the command-line layer ("Key=Value", "--Key=Value", "--Key Value").</param>
    /// <param name="environment">Whether the POSESHOT_ environment variables are a layer.</param>
    public Settings(IEnumerable<KeyValuePair<string, string>>? overrides = null, string? filePath = null,
        IReadOnlyList<string>? commandLine = null, bool environment = true)
    {
        if (overrides is not null)
            foreach (var (key, value) in overrides) _overrides[key] = value;
        FilePath = filePath;
        if (filePath is not null) ReadFile(filePath);

        var fileLayer = new ConfigurationBuilder().AddInMemoryCollection(_file.Select(static p => new KeyValuePair<string, string?>(p.Key, p.Value))).Build();
        Add(fileLayer, filePath is null ? FileName : filePath);
        if (environment)
        {
            var env = new ConfigurationBuilder().AddEnvironmentVariables(EnvironmentPrefix).Build();
            foreach (var (key, value) in env.AsEnumerable())
                if (value is not null) _outside.Add(key);
            Add(env, null);
        }
        if (commandLine is { Count: > 0 })
        {
            var line = new ConfigurationBuilder().AddCommandLine([.. commandLine]).Build();
            foreach (var (key, value) in line.AsEnumerable())
                if (value is not null) _outside.Add(key);
            Add(line, "the command line");
        }
    }

    void Add(IConfiguration layer, string? source)
    {
        foreach (var (key, value) in layer.AsEnumerable())
        {
            if (value is null) continue;
            _merged[key] = value;
            _source[key] = source ?? EnvironmentName(key);
        }
    }

    /// <summary>
    /// The running world's settings; without one, the host's (<see cref="HostSettings"/>), else a set of its own that
    /// reads the environment alone.
    /// </summary>
    public static Settings Current => World.Current?.Settings ?? HostSettings ?? (s_environmentOnly ??= new Settings());

    /// <summary>Settings a host read before its world exists (the window's size and mode), for the reads made meanwhile.</summary>
    public static Settings? HostSettings { get; set; }

    public static string EnvironmentName(string key) => EnvironmentPrefix + key.Replace(":", "__").ToUpperInvariant();

    /// <summary>The player's settings file; none when this world keeps no file.</summary>
    public string? FilePath { get; }

    /// <summary>The value of <paramref name="key"/>; an empty value counts as none.</summary>
    public string Get(string key, string defaultValue)
    {
        lock (_overrides)
        {
            if (_overrides.TryGetValue(key, out var v)) return v;
            return _merged.TryGetValue(key, out var m) && m.Length > 0 ? m : defaultValue;
        }
    }

    /// <summary>A number without a check; a value that is not one gives the default.</summary>
    public float GetFloat(string key, float defaultValue) =>
        float.TryParse(Get(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : defaultValue;

    /// <summary>
    /// A number from <paramref name="min"/> to <paramref name="max"/>; any other value is reported once and gives
    /// the default. <paramref name="whole"/> accepts whole numbers only.
    /// </summary>
    public float GetNumber(string key, float defaultValue, float min, float max, bool whole = false)
    {
        string text = Get(key, "");
        if (text.Length == 0) return defaultValue;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
            && f >= min && f <= max && (!whole || f == MathF.Floor(f)))
            return f;
        Report(key, text, whole ? $"a whole number from {Format(min)} to {Format(max)}" : $"a number from {Format(min)} to {Format(max)}",
            float.IsNaN(defaultValue) ? "(none)" : Format(defaultValue));
        return defaultValue;
    }

    /// <summary>
    /// One of <paramref name="accepted"/> (any letter case; returned as listed); any other value is reported once and
    /// gives the default. Callers keep the array, so a read allocates nothing.
    /// </summary>
    public string GetChoice(string key, string defaultValue, string[] accepted)
    {
        string text = Get(key, "");
        if (text.Length == 0) return defaultValue;
        var trimmed = text.AsSpan().Trim();
        foreach (var a in accepted)
            if (trimmed.Equals(a, StringComparison.OrdinalIgnoreCase)) return a;
        Report(key, text, "one of " + string.Join(", ", accepted), defaultValue);
        return defaultValue;
    }

    void Report(string key, string value, string accepted, string defaultValue)
    {
        string where;
        lock (_overrides)
        {
            if (!_reported.Add(key.ToLowerInvariant() + "\n" + value)) return;
            where = _overrides.ContainsKey(key) ? "" : _source.TryGetValue(key, out var s) ? $" (from {s})" : "";
        }
        Warn($"setting {key}: '{value}'{where} cannot be used: expected {accepted}; the default {defaultValue} is used");
    }

    /// <summary>
    /// Where these settings report a value they cannot use: the log of the world they belong to. Lines said before
    /// it is set wait, and go there when it is.
    /// </summary>
    public Logger? Logger
    {
        get { lock (_unsaid) return _log; }
        set
        {
            string[] waiting;
            lock (_unsaid)
            {
                _log = value;
                if (value is null) return;
                waiting = [.. _unsaid];
                _unsaid.Clear();
            }
            foreach (var line in waiting) value.Write(LogLevel.Warning, line);
        }
    }

    void Warn(string line)
    {
        Logger? log;
        lock (_unsaid)
        {
            log = _log;
            if (log is null && ReferenceEquals(this, s_environmentOnly)) log = World.Current?.Log;
            if (log is null)
            {
                _unsaid.Add(line);
                return;
            }
        }
        log.Write(LogLevel.Warning, line);
    }

    /// <summary>
    /// Reports once each key of the settings file in one of <paramref name="sections"/> that is not among
    /// <paramref name="known"/> (a misspelt key, which would otherwise be ignored without a word). Keys of other
    /// sections and of the environment are left alone: they may belong to other parts of the program.
    /// </summary>
    public void ReportUnknown(IReadOnlyCollection<string> sections, IReadOnlyCollection<string> known)
    {
        List<string> unknown = new();
        lock (_overrides)
        {
            foreach (var key in _file.Keys)
            {
                int colon = key.IndexOf(':');
                if (colon <= 0 || !sections.Contains(key[..colon], StringComparer.OrdinalIgnoreCase)) continue;
                if (known.Contains(key, StringComparer.OrdinalIgnoreCase)) continue;
                if (_reported.Add("unknown\n" + key.ToLowerInvariant())) unknown.Add(key);
            }
        }
        foreach (var key in unknown)
        {
            string section = key[..key.IndexOf(':')];
            var same = known.Where(k => k.StartsWith(section + ":", StringComparison.OrdinalIgnoreCase)).Select(k => k[(section.Length + 1)..]);
            Warn($"setting {key} (from {FilePath ?? FileName}) is not a setting of the game and is not used; the {section} settings are {string.Join(", ", same)}");
        }
    }

    static string Format(float f) => f.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>Counts the changes made with <see cref="Set"/> and <see cref="Save"/>: a reader that keeps a value it read checks this first.</summary>
    public int Version { get; private set; }

    /// <summary>Overrides <paramref name="key"/> for this world; none goes back to the layers and the default.</summary>
    public void Set(string key, string? value)
    {
        lock (_overrides)
        {
            Version++;
            if (value is null) _overrides.Remove(key);
            else _overrides[key] = value;
        }
    }

    /// <summary>Whether the environment or the command line sets <paramref name="key"/>: a value saved in the file is then not the one used.</summary>
    public bool SetOutside(string key)
    {
        lock (_overrides) return _outside.Contains(key);
    }

    /// <summary>
    /// The player's choice: kept in the settings file (written behind the frame, replacing the file whole) and used
    /// from now on, unless the environment or the command line sets the key (they still win, as at start-up).
    /// None removes the key from the file.
    /// </summary>
    public void Save(string key, string? value) => SaveAll([new(key, value)]);

    /// <summary>Several choices saved in one write of the file.</summary>
    public void SaveAll(IEnumerable<KeyValuePair<string, string?>> values)
    {
        byte[] content;
        lock (_overrides)
        {
            Version++;
            foreach (var (key, value) in values)
            {
                if (value is null) _file.Remove(key);
                else _file[key] = value;
                if (_outside.Contains(key)) continue;
                if (value is null)
                {
                    _merged.Remove(key);
                    _source.Remove(key);
                }
                else
                {
                    _merged[key] = value;
                    _source[key] = FilePath ?? FileName;
                }
            }
            if (FilePath is null) return;
            content = FileContent();
            _pending ??= new PendingFile(FilePath, PendingWrite.Replace, WriteFile);
        }
        _pending.Submit(content);
    }

    void ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = CappedFile.ReadAllBytes(path, CappedFile.SmallFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Problem(path, "it cannot be read: " + e.Message.ReplaceLineEndings(" "));
            return;
        }
        try
        {
            var read = new ConfigurationBuilder().AddJsonStream(new MemoryStream(bytes)).Build();
            foreach (var (key, value) in read.AsEnumerable())
                if (value is not null) _file[key] = value;
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidDataException)
        {
            Problem(path, "it is not a JSON object of settings: " + (e.InnerException ?? e).Message.ReplaceLineEndings(" "));
        }
    }

    void Problem(string path, string reason)
    {
        _fileUnreadable = true;
        Warn($"the settings file {path} is not used: {reason}; every setting has its default (the file is moved aside when a setting is next saved)");
    }

    byte[] FileContent()
    {
        // Sections become nested objects again; a number stays a number, so the player reads the file as written.
        var root = new SortedDictionary<string, object>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in _file)
        {
            var parts = key.Split(':');
            var node = root;
            for (int i = 0; i < parts.Length - 1; i++)
            {
                if (!node.TryGetValue(parts[i], out var child) || child is not SortedDictionary<string, object> d)
                    node[parts[i]] = d = new SortedDictionary<string, object>(StringComparer.OrdinalIgnoreCase);
                node = d;
            }
            node[parts[^1]] = value;
        }
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            WriteObject(w, root);
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    static void WriteObject(Utf8JsonWriter w, SortedDictionary<string, object> node)
    {
        w.WriteStartObject();
        foreach (var (key, value) in node)
        {
            w.WritePropertyName(key);
            if (value is SortedDictionary<string, object> child) WriteObject(w, child);
            else if (value is string s && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && double.IsFinite(n)
                     && n.ToString("R", CultureInfo.InvariantCulture) == s) w.WriteNumberValue(n);
            else w.WriteStringValue((string)value);
        }
        w.WriteEndObject();
    }

    /// <summary>On the file writer's thread: a file that could not be read is moved aside once, then the file is replaced.</summary>
    void WriteFile(string path, ReadOnlySpan<byte> content, object? tag)
    {
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(folder);
            if (_fileUnreadable && File.Exists(path))
            {
                var aside = $"{path}.unreadable-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}";
                File.Move(path, aside);
                Log.Warning($"the unreadable settings file {path} was moved aside to {aside}");
            }
            _fileUnreadable = false;
            // A fresh temporary name renamed over the file: a link planted at its name is replaced, not followed.
            SafeFile.Replace(path, content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot keep the settings in {path}: {e.Message.ReplaceLineEndings(" ")}");
        }
    }

}
