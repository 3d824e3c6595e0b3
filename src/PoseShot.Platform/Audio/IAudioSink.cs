namespace PoseShot.Platform.Audio;

/// <summary>
/// Where the world's sounds go: a device (the desktop host's), a recorder (tests), or none (silent). Called on the
/// main thread.
/// </summary>
public interface IAudioSink
{
    /// <summary>Starts a one-shot sound.</summary>
    void Play(in SoundEvent sound);

    /// <summary>Starts <paramref name="clip"/> looping at <paramref name="gain"/> in place of any loop playing.</summary>
    void StartLoop(SoundClip clip, float gain);

    /// <summary>Stops the loop, if one plays.</summary>
    void StopLoop();
}
