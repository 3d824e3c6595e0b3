namespace PoseShot.Platform.Audio;

/// <summary>
/// A small synthesiser: notes (an oscillator gliding from one pitch to another under an attack-decay envelope)
/// and noise bursts are mixed into a clip of a fixed length, then scaled so its peak is a chosen level below full
/// scale. Deterministic: the same calls give the same samples.
/// </summary>
public sealed class ClipBuilder
{
    public const int SampleRate = 44100;

    readonly float[] _mix;
    uint _noise = 0x9E3779B9u;

    /// <param name="seconds">The clip's length; notes that run past it are cut there.</param>
    public ClipBuilder(double seconds) => _mix = new float[(int)Math.Round(seconds * SampleRate)];

    /// <summary>
    /// A note from <paramref name="start"/> for <paramref name="duration"/> seconds, its pitch gliding from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/> (exponentially), rising over <paramref name="attack"/>
    /// seconds and then falling away exponentially with the time constant <paramref name="decay"/>, faded out over
    /// its last 5 ms so it ends without a click.
    /// </summary>
    public ClipBuilder Note(double start, double duration, double fromHz, double toHz, float gain,
        Waveform shape = Waveform.Sine, double attack = 0.005, double decay = 0.15)
    {
        int first = (int)(start * SampleRate);
        int count = (int)(duration * SampleRate);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            int at = first + i;
            if (at < 0) continue;
            if (at >= _mix.Length) break;
            double t = i / (double)SampleRate;
            double hz = fromHz * Math.Pow(toHz / fromHz, t / duration);
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            _mix[at] += gain * (float)(Oscillator(shape, phase) * Envelope(t, duration, attack, decay));
        }
        return this;
    }

    /// <summary>
    /// A burst of noise, smoothed by a one-pole low-pass of <paramref name="smoothing"/> (0 bright to near 1 dull),
    /// with the same envelope as a note.
    /// </summary>
    public ClipBuilder Noise(double start, double duration, float gain, float smoothing = 0.5f, double attack = 0.002, double decay = 0.08)
    {
        int first = (int)(start * SampleRate);
        int count = (int)(duration * SampleRate);
        float low = 0f;
        for (int i = 0; i < count; i++)
        {
            int at = first + i;
            if (at < 0) continue;
            if (at >= _mix.Length) break;
            double t = i / (double)SampleRate;
            low = low * smoothing + NextNoise() * (1f - smoothing);
            _mix[at] += gain * low * (float)Envelope(t, duration, attack, decay);
        }
        return this;
    }

    /// <summary>The clip, scaled so its largest sample is <paramref name="peak"/> (below 1: it never clips).</summary>
    public SoundClip Build(string name, float peak, bool loop = false)
    {
        if (peak is <= 0f or >= 1f) throw new ArgumentOutOfRangeException(nameof(peak), "the peak must lie between 0 and full scale");
        float max = 0f;
        foreach (var s in _mix) max = MathF.Max(max, MathF.Abs(s));
        var samples = (float[])_mix.Clone();
        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < samples.Length; i++) samples[i] *= k;
        }
        return new SoundClip(name, samples, SampleRate, loop);
    }

    static double Oscillator(Waveform shape, double phase) => shape switch
    {
        Waveform.Triangle => 1.0 - 4.0 * Math.Abs(phase - 0.5),
        Waveform.Square => phase < 0.5 ? 0.6 : -0.6,
        Waveform.Saw => (2.0 * phase - 1.0) * 0.6,
        _ => Math.Sin(phase * 2.0 * Math.PI),
    };

    static double Envelope(double t, double duration, double attack, double decay)
    {
        double rise = attack > 0 ? Math.Min(1.0, t / attack) : 1.0;
        double fall = decay > 0 ? Math.Exp(-Math.Max(0.0, t - attack) / decay) : 1.0;
        double tail = Math.Min(1.0, (duration - t) / 0.005);
        return rise * fall * Math.Max(0.0, tail);
    }

    float NextNoise()
    {
        // xorshift32: a fixed sequence, so every build of a clip is the same.
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise / (float)uint.MaxValue) * 2f - 1f;
    }
}
