namespace PoseShot.Platform;

/// <summary>A clip as a 16-bit PCM mono WAV file: what a device loads and what a sound tool can inspect.</summary>
public static class WaveFile
{
    public static byte[] Encode(SoundClip clip)
    {
        int n = clip.Samples.Length;
        var bytes = new byte[44 + n * 2];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + n * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);                 // PCM
        w.Write((short)1);                 // mono
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);      // bytes per second
        w.Write((short)2);                 // bytes per frame
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(n * 2);
        foreach (var s in clip.Samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        return bytes;
    }
}
