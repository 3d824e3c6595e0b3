using PoseShot.Platform.Audio;
using PoseShot.Platform.Runtime;

namespace PoseShot.Game.UI;

/// <summary>
/// The game's sounds, synthesised in code the first time each is played (nothing is built while sound is off):
/// short effects for the moments of an attempt and a quiet music loop. Each has an intended length, and its peak
/// is set well below full scale.
/// </summary>
public static class GameSounds
{
    static readonly SoundClip?[] s_clips = new SoundClip?[Enum.GetValues<Sfx>().Length];

    /// <summary>Starts <paramref name="sfx"/> in the running world when sound is audible.</summary>
    public static void Play(Sfx sfx)
    {
        var audio = World.Current?.Audio;
        if (audio is null || !audio.Audible) return;
        audio.Play(Clip(sfx));
    }

    /// <summary>Starts the music loop, or keeps it going; nothing while sound is off.</summary>
    public static void StartMusic()
    {
        var audio = World.Current?.Audio;
        if (audio is null || audio.Sink is null) return;
        audio.PlayLoop(Clip(Sfx.Music));
    }

    public static SoundClip Clip(Sfx sfx)
    {
        lock (s_clips) return s_clips[(int)sfx] ??= Make(sfx);
    }

    /// <summary>How long each sound is meant to last, in seconds.</summary>
    public static double IntendedSeconds(Sfx sfx) => sfx switch
    {
        Sfx.Grab => 0.09,
        Sfx.Release => 0.08,
        Sfx.Star1 or Sfx.Star2 or Sfx.Star3 => 0.45,
        Sfx.Shot => 0.5,
        Sfx.Hit => 0.4,
        Sfx.Beat => 1.2,
        Sfx.RangeHit => 0.5,
        Sfx.BestShot => 1.3,
        Sfx.BadShot => 1.0,
        Sfx.Confetti => 0.8,
        Sfx.AdClose => 0.12,
        Sfx.Tap => 0.07,
        Sfx.Music => MusicBar * 4,
        _ => throw new ArgumentOutOfRangeException(nameof(sfx)),
    };

    // 100 beats a minute, four beats a bar.
    const double MusicBar = 2.4;

    static SoundClip Make(Sfx sfx)
    {
        var b = new ClipBuilder(IntendedSeconds(sfx));
        string name = sfx.ToString();
        switch (sfx)
        {
            case Sfx.Grab:
                return b.Note(0, 0.09, 520, 820, 1f, Waveform.Triangle, 0.004, 0.035).Build(name, 0.45f);
            case Sfx.Release:
                return b.Note(0, 0.08, 760, 470, 1f, Waveform.Triangle, 0.004, 0.03).Build(name, 0.38f);
            case Sfx.Star1 or Sfx.Star2 or Sfx.Star3:
            {
                // A chime a step higher for each star: E5, G5, B5, with a bright partial.
                double hz = sfx switch { Sfx.Star1 => 659.3, Sfx.Star2 => 784.0, _ => 987.8 };
                return b.Note(0, 0.45, hz, hz, 1f, Waveform.Sine, 0.003, 0.14)
                        .Note(0, 0.45, hz * 2, hz * 2, 0.35f, Waveform.Sine, 0.003, 0.07)
                        .Note(0.06, 0.39, hz * 1.5, hz * 1.5, 0.4f, Waveform.Sine, 0.003, 0.1)
                        .Build(name, 0.6f);
            }
            case Sfx.Shot:
                // A shutter: a bright click, a soft thump and the blade's whirr.
                return b.Noise(0, 0.05, 1f, 0.1f, 0.001, 0.012)
                        .Note(0, 0.3, 170, 55, 0.9f, Waveform.Sine, 0.002, 0.07)
                        .Noise(0.07, 0.2, 0.35f, 0.6f, 0.01, 0.05)
                        .Build(name, 0.72f);
            case Sfx.Hit:
                return b.Noise(0, 0.4, 1f, 0.35f, 0.001, 0.07)
                        .Note(0, 0.25, 130, 45, 0.8f, Waveform.Square, 0.001, 0.06)
                        .Build(name, 0.74f);
            case Sfx.Beat:
                // A struck bell: its inharmonic partials die away faster the higher they are.
                return b.Note(0, 1.2, 880, 880, 1f, Waveform.Sine, 0.001, 0.45)
                        .Note(0, 1.2, 880 * 2.76, 880 * 2.76, 0.45f, Waveform.Sine, 0.001, 0.16)
                        .Note(0, 1.2, 880 * 5.40, 880 * 5.40, 0.25f, Waveform.Sine, 0.001, 0.06)
                        .Noise(0, 0.02, 0.3f, 0.2f, 0.0005, 0.006)
                        .Build(name, 0.7f);
            case Sfx.RangeHit:
                // A gush of water: dull noise swelling and ebbing.
                return b.Noise(0, 0.5, 1f, 0.88f, 0.09, 0.16).Build(name, 0.55f);
            case Sfx.BestShot:
            {
                // A rising arpeggio, C5 E5 G5 and a held C6.
                double[] notes = [523.3, 659.3, 784.0];
                for (int i = 0; i < notes.Length; i++)
                    b.Note(i * 0.11, 0.2, notes[i], notes[i], 0.8f, Waveform.Triangle, 0.004, 0.08);
                return b.Note(0.33, 0.97, 1046.5, 1046.5, 0.9f, Waveform.Triangle, 0.006, 0.35)
                        .Note(0.33, 0.97, 523.3, 523.3, 0.5f, Waveform.Triangle, 0.006, 0.4)
                        .Build(name, 0.68f);
            }
            case Sfx.BadShot:
                // Two sighs down and a long low one.
                return b.Note(0, 0.28, 392.0, 370.0, 1f, Waveform.Triangle, 0.01, 0.2)
                        .Note(0.28, 0.28, 370.0, 349.2, 1f, Waveform.Triangle, 0.01, 0.2)
                        .Note(0.56, 0.44, 349.2, 261.6, 1f, Waveform.Triangle, 0.01, 0.3)
                        .Build(name, 0.6f);
            case Sfx.Confetti:
            {
                // Sparkles at fixed, irregular times, over a faint rustle.
                double[] at = [0.0, 0.05, 0.11, 0.16, 0.24, 0.3, 0.39, 0.47, 0.55];
                double[] hz = [2093, 2637, 3136, 2349, 2794, 3520, 2637, 3136, 2093];
                for (int i = 0; i < at.Length; i++)
                    b.Note(at[i], 0.2, hz[i], hz[i], 0.6f, Waveform.Sine, 0.002, 0.04);
                return b.Noise(0, 0.8, 0.25f, 0.3f, 0.02, 0.2).Build(name, 0.5f);
            }
            case Sfx.AdClose:
                return b.Note(0, 0.12, 900, 300, 1f, Waveform.Sine, 0.002, 0.035).Build(name, 0.45f);
            case Sfx.Tap:
                return b.Note(0, 0.07, 1250, 1100, 1f, Waveform.Sine, 0.001, 0.015)
                        .Noise(0, 0.01, 0.3f, 0.2f, 0.0005, 0.003)
                        .Build(name, 0.42f);
            case Sfx.Music:
                return Music(b).Build(name, 0.2f, loop: true);
            default:
                throw new ArgumentOutOfRangeException(nameof(sfx));
        }
    }

    /// <summary>Four bars of soft chords (C, A minor, F, G) over a plucked bass; every note ends within its bar, so the loop joins cleanly.</summary>
    static ClipBuilder Music(ClipBuilder b)
    {
        double[][] chords =
        [
            [261.6, 329.6, 392.0],
            [220.0, 261.6, 329.6],
            [174.6, 220.0, 261.6],
            [196.0, 246.9, 293.7],
        ];
        double[] bass = [130.8, 110.0, 87.3, 98.0];
        double beat = MusicBar / 4;
        for (int bar = 0; bar < 4; bar++)
        {
            double start = bar * MusicBar;
            foreach (var hz in chords[bar])
                b.Note(start, MusicBar, hz, hz, 0.3f, Waveform.Triangle, 0.35, 2.5);
            for (int k = 0; k < 4; k++)
                b.Note(start + k * beat, beat, bass[bar], bass[bar], k == 0 ? 0.6f : 0.35f, Waveform.Sine, 0.01, 0.18);
            // A high bell on the first and third beats.
            b.Note(start, beat, chords[bar][2] * 2, chords[bar][2] * 2, 0.12f, Waveform.Sine, 0.005, 0.2);
            b.Note(start + 2 * beat, beat, chords[bar][1] * 2, chords[bar][1] * 2, 0.1f, Waveform.Sine, 0.005, 0.2);
        }
        return b;
    }
}
