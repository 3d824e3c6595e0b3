using PoseShot.Platform.Runtime;

namespace PoseShot.Platform.Audio;

/// <summary>
/// The world's sound: the game starts sounds here as events, and they go to the sink the host gives (none: silent).
/// The volume is the setting "Audio:Volume" (0 to 1, default 0.8; 0 mutes), times "Audio:MusicVolume" for the loop
/// and "Audio:EffectsVolume" for every other sound (0 to 1, default 1 each); <see cref="Enabled"/> is the player's
/// switch. A clip started twice in one frame sounds once. Main thread.
/// </summary>
public sealed class AudioSystem
{
    public const string VolumeSetting = "Audio:Volume";
    public const float DefaultVolume = 0.8f;
    public const string MusicVolumeSetting = "Audio:MusicVolume";
    public const string EffectsVolumeSetting = "Audio:EffectsVolume";

    readonly World _world;
    IAudioSink? _sink;
    SoundClip? _loop;
    bool _enabled = true;
    // The last few one-shots of this frame, to start each clip once per frame without a per-frame allocation.
    readonly SoundClip?[] _thisFrame = new SoundClip?[8];
    int _thisFrameCount;
    long _frame = -1;

    internal AudioSystem(World world) => _world = world;

    /// <summary>Where sounds go; setting it starts the loop there if one is wanted.</summary>
    public IAudioSink? Sink
    {
        get => _sink;
        set
        {
            _sink?.StopLoop();
            _sink = value;
            ApplyLoop();
        }
    }

    /// <summary>The master volume, 0 to 1, read from the settings each time (so a test or the settings screen can change it).</summary>
    public float Volume => _world.Settings.GetNumber(VolumeSetting, DefaultVolume, 0f, 1f);

    /// <summary>The music's share of the volume, 0 to 1.</summary>
    public float MusicVolume => _world.Settings.GetNumber(MusicVolumeSetting, 1f, 0f, 1f);

    /// <summary>The effects' share of the volume, 0 to 1.</summary>
    public float EffectsVolume => _world.Settings.GetNumber(EffectsVolumeSetting, 1f, 0f, 1f);

    /// <summary>The player's sound switch.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            ApplyLoop();
        }
    }

    /// <summary>Sound goes out: switched on, a volume above 0 and a sink.</summary>
    public bool Audible => _enabled && _sink is not null && Volume > 0f;

    /// <summary>Starts <paramref name="clip"/> once at <paramref name="gain"/> times the volume.</summary>
    public void Play(SoundClip? clip, float gain = 1f)
    {
        if (clip is null || !Audible) return;
        long frame = _world.Time.FrameCount;
        if (frame != _frame)
        {
            _frame = frame;
            Array.Clear(_thisFrame);
            _thisFrameCount = 0;
        }
        for (int i = 0; i < _thisFrameCount; i++)
            if (_thisFrame[i] == clip) return;
        if (_thisFrameCount < _thisFrame.Length) _thisFrame[_thisFrameCount++] = clip;
        float volume = Volume * EffectsVolume;
        if (volume <= 0f) return;
        _sink!.Play(new SoundEvent(clip, Math.Clamp(gain, 0f, 1f) * volume, frame));
    }

    /// <summary>Loops <paramref name="clip"/> from now on; asking for the loop already playing changes nothing.</summary>
    public void PlayLoop(SoundClip clip)
    {
        if (_loop == clip) return;
        _loop = clip;
        ApplyLoop();
    }

    /// <summary>Plays the loop at the volume the settings give now (after the player changed one).</summary>
    public void Refresh() => ApplyLoop();

    void ApplyLoop()
    {
        if (_sink is null) return;
        float music = Volume * MusicVolume;
        if (_loop is not null && Audible && music > 0f) _sink.StartLoop(_loop, music);
        else _sink.StopLoop();
    }
}
