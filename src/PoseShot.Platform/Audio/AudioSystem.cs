using PoseShot.Platform.Runtime;

namespace PoseShot.Platform.Audio;

/// <summary>
/// The world's sound: the game starts sounds here as events, and they go to the sink the host gives (none: silent).
/// The volume is the setting "Audio:Volume" (0 to 1, default 0.8; 0 mutes); <see cref="Enabled"/> is the player's
/// switch. A clip started twice in one frame sounds once. Main thread.
/// </summary>
public sealed class AudioSystem
{
    public const string VolumeSetting = "Audio:Volume";
    public const float DefaultVolume = 0.8f;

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

    /// <summary>0 to 1, read from the settings each time (so a test or the environment can change it).</summary>
    public float Volume => Math.Clamp(_world.Settings.GetFloat(VolumeSetting, DefaultVolume), 0f, 1f);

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

    /// <summary>The loop asked for (music); it sounds while <see cref="Audible"/>.</summary>
    public SoundClip? Loop => _loop;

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
        _sink!.Play(new SoundEvent(clip, Math.Clamp(gain, 0f, 1f) * Volume, frame));
    }

    /// <summary>Loops <paramref name="clip"/> from now on; asking for the loop already playing changes nothing.</summary>
    public void PlayLoop(SoundClip clip)
    {
        if (_loop == clip) return;
        _loop = clip;
        ApplyLoop();
    }

    public void StopLoop()
    {
        _loop = null;
        ApplyLoop();
    }

    void ApplyLoop()
    {
        if (_sink is null) return;
        if (_loop is not null && Audible) _sink.StartLoop(_loop, Volume);
        else _sink.StopLoop();
    }
}
