using System.Reflection;
using PoseShot.Platform.IO;

namespace PoseShot.Platform.Runtime;

/// <summary>Options a host gives the world it creates.</summary>
public sealed class WorldOptions
{
    /// <summary>Assemblies whose component types scene files may name (the platform's own is always included).</summary>
    public List<Assembly> Assemblies { get; } = new();
    /// <summary>The persistent data folder; none keeps the world from writing files.</summary>
    public string? DataFolder { get; set; }
    /// <summary>Where the player's settings file lives; none: the data folder.</summary>
    public string? ConfigFolder { get; set; }
    /// <summary>The window's size; the game's screen is the 9:16 play area fitted into it (see <see cref="Screen"/>).</summary>
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    /// <summary>Setting overrides of this world alone (see <see cref="Platform.Settings"/>).</summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>The player's settings file (see <see cref="Platform.IO.Settings"/>); none: settings.json in the config folder, or no file without one.</summary>
    public string? SettingsFile { get; set; }
    /// <summary>Settings the host has already read (the window needs some before the world exists); none reads them from <see cref="SettingsFile"/>, the environment and <see cref="CommandLineSettings"/>.</summary>
    public Settings? PreparedSettings { get; set; }
    /// <summary>Settings given on the command line, as "Key=Value" arguments.</summary>
    public List<string> CommandLineSettings { get; } = new();
    /// <summary>Where the world's log lines go; a host that logs before or after the world passes its own.</summary>
    public Logger Log { get; set; } = new();
    /// <summary>Extra folders searched for assets before the defaults (the working directory, then beside the binary).</summary>
    public List<string> AssetRoots { get; } = new();
}
