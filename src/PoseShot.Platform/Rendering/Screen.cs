namespace PoseShot.Platform;

/// <summary>The screen the host draws into, in pixels.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
}
