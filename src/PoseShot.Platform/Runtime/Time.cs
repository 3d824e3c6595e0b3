namespace PoseShot.Platform.Runtime;

/// <summary>The frame clock. <see cref="DeltaTime"/> is the duration of the last frame in seconds.</summary>
public sealed class Time
{
    public float DeltaTime { get; internal set; } = 1f / 60f;
    /// <summary>Seconds of game time since the world started, summed frame by frame.</summary>
    public double TimeSinceStart { get; internal set; }
    public long FrameCount { get; internal set; }
}
