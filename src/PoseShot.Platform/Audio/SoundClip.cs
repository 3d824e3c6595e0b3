namespace PoseShot.Platform.Audio;

/// <summary>A mono sound held as samples from -1 to 1; made once and played any number of times.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int sampleRate, bool loop = false)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Loop = loop;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>Played as a loop (music) rather than once.</summary>
    public bool Loop { get; }

    public double Seconds => Samples.Length / (double)SampleRate;

    /// <summary>The largest absolute sample value; below 1 for a clip that does not clip.</summary>
    public float Peak
    {
        get
        {
            float p = 0f;
            foreach (var s in Samples) p = MathF.Max(p, MathF.Abs(s));
            return p;
        }
    }

    public override string ToString() => Name;
}
