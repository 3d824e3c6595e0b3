namespace PoseShot.Desktop.Hosting;

/// <summary>The systems whose folder conventions the game follows.</summary>
public enum HostSystem { Linux, Windows, MacOS }

/// <summary>
/// Where a run keeps its files. <see cref="Data"/> holds the records (<c>data/</c>: save, progress, sound switch,
/// records) and <c>analytics/</c>; <see cref="Config"/> the settings file; <see cref="Logs"/> the log and the crash
/// logs. <c>--data-dir DIR</c> puts everything under DIR (<see cref="Under"/>); without it each system's own places
/// are used (<see cref="Resolve()"/>). Every path is absolute, whether or not the folder exists yet; never the
/// working directory.
/// </summary>
public sealed record GameFolders(string Data, string Config, string Logs)
{
    public const string AppFolderName = "PoseShot";

    /// <summary>The log file's name inside <see cref="Logs"/>.</summary>
    public const string LogFileName = "poseshot.log";

    public string LogFile => Path.Combine(Logs, LogFileName);

    /// <summary>Everything under one folder: the records and analytics in it, the log in its <c>logs/</c>.</summary>
    public static GameFolders Under(string dir)
    {
        dir = Path.GetFullPath(dir);
        return new GameFolders(dir, dir, Path.Combine(dir, "logs"));
    }

    public static HostSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    /// <summary>This system's folders, or none with <paramref name="problem"/> when the environment gives no absolute place.</summary>
    public static GameFolders? Resolve(out string problem) =>
        Resolve(Environment.GetEnvironmentVariable, CurrentSystem,
            f => Environment.GetFolderPath(f, Environment.SpecialFolderOption.DoNotVerify), out problem);

    /// <summary>
    /// Linux: data in $XDG_DATA_HOME (~/.local/share), settings in $XDG_CONFIG_HOME (~/.config), logs in
    /// $XDG_STATE_HOME (~/.local/state), each followed by PoseShot; a relative XDG value is ignored, as its rules say.
    /// Windows: data and settings in %APPDATA%\PoseShot (roaming), logs in %LOCALAPPDATA%\PoseShot\logs (they stay on
    /// the machine). macOS: data and settings in ~/Library/Application Support/PoseShot, logs in ~/Library/Logs/PoseShot.
    /// </summary>
    public static GameFolders? Resolve(Func<string, string?> env, HostSystem system, Func<Environment.SpecialFolder, string?> special, out string problem)
    {
        problem = "";
        string? home = Absolute(env("HOME"));
        switch (system)
        {
            case HostSystem.Linux:
            {
                string? Xdg(string variable, string fallback) =>
                    Absolute(env(variable)) ?? (home is null ? null : Path.Combine(home, fallback));
                var data = Xdg("XDG_DATA_HOME", Path.Combine(".local", "share"));
                var config = Xdg("XDG_CONFIG_HOME", ".config");
                var state = Xdg("XDG_STATE_HOME", Path.Combine(".local", "state"));
                if (data is null || config is null || state is null)
                {
                    problem = "HOME names no absolute folder and the XDG_DATA_HOME, XDG_CONFIG_HOME and XDG_STATE_HOME folders are not all given; give one with --data-dir";
                    return null;
                }
                return new GameFolders(Path.Combine(data, AppFolderName), Path.Combine(config, AppFolderName), Path.Combine(state, AppFolderName));
            }
            case HostSystem.Windows:
            {
                var roaming = Absolute(special(Environment.SpecialFolder.ApplicationData));
                var local = Absolute(special(Environment.SpecialFolder.LocalApplicationData));
                if (roaming is null || local is null)
                {
                    problem = "the system names no application data folder; give one with --data-dir";
                    return null;
                }
                var data = Path.Combine(roaming, AppFolderName);
                return new GameFolders(data, data, Path.Combine(local, AppFolderName, "logs"));
            }
            default:
            {
                home ??= Absolute(special(Environment.SpecialFolder.UserProfile));
                if (home is null)
                {
                    problem = "HOME names no absolute folder; give one with --data-dir";
                    return null;
                }
                var data = Path.Combine(home, "Library", "Application Support", AppFolderName);
                return new GameFolders(data, data, Path.Combine(home, "Library", "Logs", AppFolderName));
            }
        }
    }

    /// <summary>
    /// The single folder earlier versions kept everything in (records in <c>data/</c>, <c>analytics/</c>,
    /// <c>logs/</c>): $XDG_CONFIG_HOME/PoseShot or ~/.config/PoseShot on Linux, the application data folder followed by
    /// PoseShot elsewhere.
    /// </summary>
    public static string? Legacy(Func<string, string?> env, HostSystem system, Func<Environment.SpecialFolder, string?> special)
    {
        if (system == HostSystem.Linux)
        {
            var config = Absolute(env("XDG_CONFIG_HOME")) ?? (Absolute(env("HOME")) is { } home ? Path.Combine(home, ".config") : null);
            return config is null ? null : Path.Combine(config, AppFolderName);
        }
        return Absolute(special(Environment.SpecialFolder.ApplicationData)) is { } roaming ? Path.Combine(roaming, AppFolderName) : null;
    }

    public static string? Legacy() =>
        Legacy(Environment.GetEnvironmentVariable, CurrentSystem, f => Environment.GetFolderPath(f, Environment.SpecialFolderOption.DoNotVerify));

    static string? Absolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) ? path : null;
}
