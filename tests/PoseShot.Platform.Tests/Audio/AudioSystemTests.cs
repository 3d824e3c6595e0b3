/*
 * Checks audio from clip synthesis to output. Three tests give a HeadlessHost world a
 * RecordingAudioSink and read back what reached it; the other two inspect ClipBuilder's samples
 * and WaveFile's bytes with no host at all. The Host helper puts the volume into the options
 * before it builds the host, then attaches the sink, and its caller must dispose the host it
 * returns.
 */
using PoseShot.Platform.Audio;
using PoseShot.Platform.Runtime;

namespace PoseShot.Platform.Tests.Audio;

public class AudioSystemTests
{
    static SoundClip Clip(string name) => new ClipBuilder(0.05).Note(0, 0.05, 440, 440, 1f).Build(name, 0.5f);

    static (HeadlessHost host, RecordingAudioSink sink) Host(float? volume = null)
    {
        var options = new WorldOptions();
        // Settings hold text, so the invariant culture keeps 0.5 as "0.5" even where the machine's
        // culture writes a decimal comma. A null volume leaves the setting absent.
        if (volume is { } v) options.Settings[AudioSystem.VolumeSetting] = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var host = new HeadlessHost(options);
        var sink = new RecordingAudioSink();
        host.World.Audio.Sink = sink;
        return (host, sink);
    }

    [Fact]
    public void Sounds_reach_the_sink_with_their_frame_and_the_volume_and_a_clip_sounds_once_a_frame()
    {
        var (host, sink) = Host(volume: 0.5f);
        using (host)
        {
            var a = Clip("a");
            var b = Clip("b");
            host.RunFrames(3);
            host.World.Audio.Play(a);
            // This repeat falls in the same frame as the first play and is dropped. With the
            // volume at 0.5, a sounds at 0.5 and b at 0.5 * 0.5 = 0.25, both stamped frame 3; two
            // frames later a may sound again, stamped 5.
            host.World.Audio.Play(a);
            host.World.Audio.Play(b, 0.5f);
            host.RunFrames(2);
            host.World.Audio.Play(a);
            Assert.Equal([3L, 5L], sink.FramesOf(a));
            Assert.Equal([3L], sink.FramesOf(b));
            Assert.Equal([0.5f, 0.25f, 0.5f], sink.Played.Select(e => e.Gain));
        }
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.8f, false)]
    public void Nothing_sounds_at_volume_zero_or_switched_off_and_the_loop_follows_the_switch(float volume, bool switchedOn)
    {
        var (host, sink) = Host(volume);
        using (host)
        {
            var music = Clip("music");
            host.World.Audio.Enabled = switchedOn;
            host.World.Audio.PlayLoop(music);
            host.World.Audio.Play(Clip("a"));
            Assert.Empty(sink.Played);
            Assert.Null(sink.Loop);
            Assert.False(host.World.Audio.Audible);
            // Only the 0.8 row gets here. The loop requested while switched off is remembered, so
            // switching on starts it without another PlayLoop call, and switching off clears it
            // from the sink.
            if (volume > 0f)
            {
                host.World.Audio.Enabled = true;
                Assert.Same(music, sink.Loop);
                host.World.Audio.Enabled = false;
                Assert.Null(sink.Loop);
            }
        }
    }

    [Fact]
    public void A_loop_asked_for_before_the_sink_starts_when_the_sink_comes()
    {
        using var host = new HeadlessHost();
        var music = Clip("music");
        host.World.Audio.PlayLoop(music);
        var sink = new RecordingAudioSink();
        host.World.Audio.Sink = sink;
        Assert.Same(music, sink.Loop);
    }

    [Theory]
    [InlineData(0.09, 0.45f)]
    [InlineData(1.25, 0.7f)]
    [InlineData(9.6, 0.2f)]
    public void A_built_clip_has_its_length_in_samples_and_its_peak_below_full_scale(double seconds, float peak)
    {
        var clip = new ClipBuilder(seconds)
            .Note(0, seconds * 2, 200, 900, 3f, Waveform.Saw)   // runs past the end and far louder than full scale
            .Noise(0, seconds / 2, 5f)
            .Build("c", peak);
        // The note is asked to last twice the clip's length, so this also shows that the overrun
        // is cut and does not lengthen the clip.
        Assert.Equal((int)Math.Round(seconds * ClipBuilder.SampleRate), clip.Samples.Length);
        Assert.Equal(peak, clip.Peak, 4);
        // A peak of exactly 1 is refused with an exception, not lowered to fit.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ClipBuilder(0.1).Build("loud", 1f));
    }

    [Fact]
    public void A_wave_file_holds_the_clip_as_16_bit_mono_pcm()
    {
        var clip = new ClipBuilder(0.01).Note(0, 0.01, 1000, 1000, 1f).Build("w", 0.5f);
        var bytes = WaveFile.Encode(clip);
        // A 44-byte header comes first, then two bytes for each sample of the single channel.
        Assert.Equal(44 + clip.Samples.Length * 2, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(ClipBuilder.SampleRate, BitConverter.ToInt32(bytes, 24));
        short max = 0;
        for (int i = 44; i < bytes.Length; i += 2) max = Math.Max(max, Math.Abs(BitConverter.ToInt16(bytes, i)));
        // A peak of 0.5 is about 16384 of the 16-bit range. It also keeps samples far from -32768,
        // for which Math.Abs on a short would throw.
        Assert.InRange(max, 16000, 16500);
    }
}
