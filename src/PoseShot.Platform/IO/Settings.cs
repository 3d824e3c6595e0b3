using PoseShot.Platform.Runtime;

namespace PoseShot.Platform.IO;

/// <summary>
/// Configuration values with built-in defaults that the environment may override: the key "Save:Key" is read
/// from POSESHOT_SAVE__KEY. Each world has its own; an override set on it (tests, command-line switches) wins over
/// the environment for that world alone.
/// </summary>
public sealed class Settings
{
    readonly Dictionary<string, string> _overrides = new(StringComparer.OrdinalIgnoreCase);

    public Settings(IEnumerable<KeyValuePair<string, string>>? overrides = null)
    {
        if (overrides is null) return;
        foreach (var (key, value) in overrides) _overrides[key] = value;
    }

    /// <summary>The running world's settings; without one, a set of its own that reads the environment alone.</summary>
    public static Settings Current => World.Current?.Settings ?? new Settings();

    public static string EnvironmentName(string key) => "POSESHOT_" + key.Replace(":", "__").ToUpperInvariant();

    public string Get(string key, string defaultValue)
    {
        lock (_overrides)
            if (_overrides.TryGetValue(key, out var v)) return v;
        var env = Environment.GetEnvironmentVariable(EnvironmentName(key));
        return string.IsNullOrEmpty(env) ? defaultValue : env;
    }

    public float GetFloat(string key, float defaultValue) =>
        float.TryParse(Get(key, ""), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    /// <summary>Counts the changes made with <see cref="Set"/>: a reader that keeps a value it read checks this first.</summary>
    public int Version { get; private set; }

    /// <summary>Overrides <paramref name="key"/> for this world; none goes back to the environment and the default.</summary>
    public void Set(string key, string? value)
    {
        lock (_overrides)
        {
            Version++;
            if (value is null) _overrides.Remove(key);
            else _overrides[key] = value;
        }
    }
}
