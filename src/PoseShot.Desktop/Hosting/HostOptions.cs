namespace PoseShot.Desktop.Hosting;

/// <summary>
/// What one run of <c>poseshot</c> was asked to do. An option added to the command gets a property here, a line
/// in <see cref="PlayCommand.Bind"/>, and its effect in <see cref="GameHost"/>.
/// </summary>
public sealed record HostOptions
{
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames (exit 0); none runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>The window's starting size; the game plays in the largest 9:16 area inside it.</summary>
    public ScreenSize Size { get; init; } = ScreenSize.Default;
    /// <summary>The size was asked for; without it the window may start smaller than <see cref="Size"/> to fit the monitor.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>The persistent data folder; none uses the per-user application data folder.</summary>
    public string? DataDir { get; init; }
    /// <summary>PNG file that receives the last frame drawn in the window.</summary>
    public string? Screenshot { get; init; }
    /// <summary>The scene to start instead of the default one.</summary>
    public string? Scene { get; init; }
    public bool DebugPhysics { get; init; }
    /// <summary>Stage index of the first attempt, in place of the main scene's.</summary>
    public int? Stage { get; init; }
    /// <summary>A bot plays through the pointer.</summary>
    public bool Autoplay { get; init; }
    /// <summary>House-ad network mode: normal, fail-load, fail-display or never-ready.</summary>
    public string Ads { get; init; } = "normal";
    /// <summary>Show the goal-pose edit tools button in the game.</summary>
    public bool EditTools { get; init; }
    /// <summary>Settings given with <c>--set KEY=VALUE</c>, over settings.json and the environment.</summary>
    public IReadOnlyList<string> Settings { get; init; } = Array.Empty<string>();
}
