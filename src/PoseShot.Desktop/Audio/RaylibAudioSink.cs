using System.Runtime.InteropServices;
using PoseShot.Platform.Audio;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;
using Raylib_cs;

namespace PoseShot.Desktop.Audio;

/// <summary>
/// The world's sounds through raylib's audio device: each clip becomes a device sound the first time it plays;
/// the loop is a music stream fed from a native copy of its WAV data (raylib reads it while it plays), topped
/// up once a frame by <see cref="Update"/>. Main thread.
/// </summary>
public sealed unsafe class RaylibAudioSink : IAudioSink, IDisposable
{
    readonly Dictionary<SoundClip, Sound> _sounds = new();
    Music _music;
    SoundClip? _musicClip;
    byte* _musicData;
    bool _musicLoaded;

    RaylibAudioSink() { }

    /// <summary>
    /// Opens the default audio device. None, with one log line, when there is no device (a server, CI, a virtual
    /// display): the game then plays silent. A volume of 0 still opens it, so the settings screen can raise it.
    /// </summary>
    public static RaylibAudioSink? TryOpen(World world)
    {
        if (world.Audio.Volume <= 0f) Log.Info($"sound: muted (setting {AudioSystem.VolumeSetting} is 0)");
        // Without a sound card or a sound server the device cannot open; asking anyway floods the terminal with
        // the sound library's own complaints, so look first.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (OperatingSystem.IsLinux() && !LinuxHasSoundOutput())
        {
            Log.Info("sound: no audio device; playing silent");
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("sound: the audio device could not be opened; playing silent");
            return null;
        }
        return new RaylibAudioSink();
    }

    static bool LinuxHasSoundOutput()
    {
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        // A sound library configured by hand may route to a plugin (a file, a network sink): let it try.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (File.Exists("/etc/asound.conf") || (home.Length > 0 && File.Exists(Path.Combine(home, ".asoundrc")))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public void Play(in SoundEvent sound)
    {
        if (!_sounds.TryGetValue(sound.Clip, out var s))
        {
            var bytes = WaveFile.Encode(sound.Clip);
            var wave = Raylib.LoadWaveFromMemory(".wav", bytes);
            s = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            _sounds[sound.Clip] = s;
        }
        Raylib.SetSoundVolume(s, sound.Gain);
        Raylib.PlaySound(s);
    }

    public void StartLoop(SoundClip clip, float gain)
    {
        if (_musicClip != clip)
        {
            UnloadMusic();
            var bytes = WaveFile.Encode(clip);
            _musicData = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>(_musicData, bytes.Length));
            byte* type = stackalloc byte[] { (byte)'.', (byte)'w', (byte)'a', (byte)'v', 0 };
            _music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, _musicData, bytes.Length);
            _music.Looping = true;
            _musicClip = clip;
            _musicLoaded = true;
        }
        Raylib.SetMusicVolume(_music, gain);
        if (!Raylib.IsMusicStreamPlaying(_music)) Raylib.PlayMusicStream(_music);
    }

    public void StopLoop()
    {
        if (_musicLoaded) Raylib.StopMusicStream(_music);
    }

    /// <summary>Feeds the music stream; once a frame.</summary>
    public void Update()
    {
        if (_musicLoaded) Raylib.UpdateMusicStream(_music);
    }

    void UnloadMusic()
    {
        if (_musicLoaded)
        {
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
        }
        if (_musicData is not null) NativeMemory.Free(_musicData);
        _musicData = null;
        _musicClip = null;
        _musicLoaded = false;
    }

    public void Dispose()
    {
        UnloadMusic();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
