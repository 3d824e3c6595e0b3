namespace PoseShot.Platform.Audio;

/// <summary>A clip as a 16-bit PCM mono WAV file: what a device loads and what a sound tool can inspect.</summary>
public static class WaveFile
{
    public static byte[] Encode(SoundClip clip)
    {
        int n = clip.Samples.Length;
        var bytes = new byte[44 + n * 2];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        Tag(w, "RIFF");
        w.Write(36 + n * 2);
        Tag(w, "WAVE");
        Tag(w, "fmt ");
        w.Write(16);
        w.Write((short)1);                 // PCM
        w.Write((short)1);                 // mono
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);      // bytes per second
        w.Write((short)2);                 // bytes per frame
        w.Write((short)16);
        Tag(w, "data");
        w.Write(n * 2);
        foreach (var s in clip.Samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        return bytes;
    }

    static void Tag(BinaryWriter w, string fourCc)
    {
        foreach (char c in fourCc) w.Write((byte)c);
    }
}
