namespace PoseShot.Platform.Runtime;

/// <summary>Where a frame's input came from; see <see cref="FrameDriver"/> for which one wins.</summary>
public enum InputOrigin
{
    /// <summary>A queued frame of the driver's <see cref="FrameDriver.Pointer"/> script, or its resting pointer.</summary>
    Script,
    /// <summary>The <see cref="FrameDriver.InputSource"/> (a bot).</summary>
    Bot,
    /// <summary>The host's own sample of the player's pointer and keys.</summary>
    Player,
}
