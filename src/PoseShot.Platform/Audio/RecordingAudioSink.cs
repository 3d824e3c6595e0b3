namespace PoseShot.Platform.Audio;

/// <summary>A sink that keeps every sound as data, for tests to read what was played and when.</summary>
public sealed class RecordingAudioSink : IAudioSink
{
    public List<SoundEvent> Played { get; } = new();

    /// <summary>The loop playing now; none when stopped.</summary>
    public SoundClip? Loop { get; private set; }

    public void Play(in SoundEvent sound) => Played.Add(sound);

    public void StartLoop(SoundClip clip, float gain) => Loop = clip;

    public void StopLoop() => Loop = null;

    /// <summary>The frames at which <paramref name="clip"/> started, in order.</summary>
    public List<long> FramesOf(SoundClip clip)
    {
        var frames = new List<long>();
        foreach (var e in Played) if (e.Clip == clip) frames.Add(e.Frame);
        return frames;
    }
}
