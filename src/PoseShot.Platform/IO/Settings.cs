namespace PoseShot.Platform;

/// <summary>
/// Configuration values with built-in defaults that the environment may override: the key "Save:Key" is read
/// from POSESHOT_SAVE__KEY. Overrides can also be set in code (tests, command-line switches).
/// </summary>
public static class Settings
{
    static readonly Dictionary<string, string> s_overrides = new(StringComparer.OrdinalIgnoreCase);

    public static string EnvironmentName(string key) => "POSESHOT_" + key.Replace(":", "__").ToUpperInvariant();

    public static string Get(string key, string defaultValue)
    {
        lock (s_overrides)
            if (s_overrides.TryGetValue(key, out var v)) return v;
        var env = Environment.GetEnvironmentVariable(EnvironmentName(key));
        return string.IsNullOrEmpty(env) ? defaultValue : env;
    }

    public static float GetFloat(string key, float defaultValue) =>
        float.TryParse(Get(key, ""), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public static void Set(string key, string? value)
    {
        lock (s_overrides)
        {
            if (value is null) s_overrides.Remove(key);
            else s_overrides[key] = value;
        }
    }

    public static void ClearOverrides() { lock (s_overrides) s_overrides.Clear(); }
}
