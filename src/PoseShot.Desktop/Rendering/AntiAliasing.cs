namespace PoseShot.Desktop.Rendering;

/// <summary>How the window smooths edges (setting "Window:Aa"): 4x multisampling, a post-process pass, or none.</summary>
public enum AntiAliasing { Msaa, Fxaa, Off }

public static class AntiAliasingSetting
{
    /// <summary>"msaa" (the default), "fxaa" or "off"; the older "Window:Msaa" = 0 still means off.</summary>
    public static AntiAliasing Parse(string? text, float legacyMsaa) => text?.Trim().ToLowerInvariant() switch
    {
        "fxaa" => AntiAliasing.Fxaa,
        "off" or "none" => AntiAliasing.Off,
        "msaa" => AntiAliasing.Msaa,
        _ => legacyMsaa == 0f ? AntiAliasing.Off : AntiAliasing.Msaa,
    };
}
