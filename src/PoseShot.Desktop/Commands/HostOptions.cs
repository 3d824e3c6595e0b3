namespace PoseShot.Desktop;

/// <summary>
/// What one run of <c>poseshot</c> was asked to do. An option added to the command gets a property here, a line
/// in <see cref="PlayCommand.Bind"/>, and its effect in <see cref="GameHost"/>.
/// </summary>
public sealed record HostOptions
{
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames (exit 0); none runs until the window closes.</summary>
    public int? Frames { get; init; }
    public ScreenSize Size { get; init; } = ScreenSize.Default;
    /// <summary>The persistent data folder; none uses the per-user application data folder.</summary>
    public string? DataDir { get; init; }
    /// <summary>PNG file that receives the last frame drawn in the window.</summary>
    public string? Screenshot { get; init; }
    /// <summary>The scene to start instead of the default one.</summary>
    public string? Scene { get; init; }
    public bool DebugPhysics { get; init; }
}
