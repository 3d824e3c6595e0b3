namespace PoseShot.Desktop.Hosting;

/// <summary>
/// The per-user data folder used when no <c>--data-dir</c> is given: on Linux $XDG_CONFIG_HOME/PoseShot, else
/// ~/.config/PoseShot; elsewhere the system's application data folder followed by PoseShot. It is always an absolute
/// path, whether or not the folder exists yet; never the working directory.
/// </summary>
public static class UserDataFolder
{
    public const string AppFolderName = "PoseShot";

    /// <summary>The folder, or none with <paramref name="problem"/> when the environment gives no absolute place for it.</summary>
    public static string? Resolve(out string problem) =>
        Resolve(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux(), out problem);

    public static string? Resolve(Func<string, string?> env, bool linux, out string problem)
    {
        problem = "";
        string? root;
        if (linux)
        {
            var xdg = env("XDG_CONFIG_HOME");
            var home = env("HOME");
            // A relative XDG_CONFIG_HOME is invalid by its own rules and is ignored.
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) root = xdg;
            else if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home)) root = Path.Combine(home, ".config");
            else
            {
                problem = "neither XDG_CONFIG_HOME nor HOME names an absolute folder; give one with --data-dir";
                return null;
            }
        }
        else
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
            {
                problem = "the system names no application data folder; give one with --data-dir";
                return null;
            }
        }
        return Path.Combine(root, AppFolderName);
    }
}
