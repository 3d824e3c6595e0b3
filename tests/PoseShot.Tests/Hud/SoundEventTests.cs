/*
 * Checks that sounds start on the very frame of the event that causes them, by comparing frame
 * numbers noted during play with those a RecordingAudioSink has kept for each clip. The sink is
 * put in place before the game starts, so the music is recorded as well. Calls made between frames
 * are expected under the current FrameCount, and events inside a frame under LastFrame. The last
 * theory leaves the game aside and checks the clips themselves.
 */
using PoseShot.Game;
using PoseShot.Game.Persistence;
using PoseShot.Game.Stages;
using PoseShot.Game.UI;
using PoseShot.Platform.Audio;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.Sdk;

namespace PoseShot.Tests.Hud;

/// <summary>Each moment of an attempt that has a sound starts it in the frame it happens.</summary>
[Collection("Serial")]
public class SoundEventTests
{
    static (GameHarness g, RecordingAudioSink sink) Start(string stage)
    {
        var g = new GameHarness([stage]);
        var sink = new RecordingAudioSink();
        g.World.Audio.Sink = sink;
        g.Start(stage: 0);
        g.UntilPosing();
        return (g, sink);
    }

    /// <summary>The frame that ran last, in which anything that happened inside a frame happened.</summary>
    static long LastFrame(GameHarness g) => g.World.Time.FrameCount - 1;

    static SoundClip C(Sfx s) => GameSounds.Clip(s);

    static SceneNode Other(GameHarness g, int layer)
    {
        var n = g.World.CreateNode("other");
        n.Layer = layer;
        return n;
    }

    [Fact]
    public void A_cleared_attempt_sounds_grab_release_shot_best_shot_confetti_tap_and_the_advert_s_close_over_the_music()
    {
        var (g, sink) = Start("TestSuccess");
        using (g)
        {
            Assert.Same(C(Sfx.Music), sink.Loop);

            g.Frames(2); // the handles stand on the body
            var handle = g.Input.FacePosition(PoseShot.Game.Posing.ControllTarget.RightHand);
            g.Host.Pointer.Press(handle);
            g.Frames(1);
            long grabbed = LastFrame(g);
            g.Frames(3);
            g.Host.Pointer.Release();
            g.Frames(1);
            long released = LastFrame(g);
            // A press away from every handle grabs nothing.
            g.Host.Pointer.Tap(new Vec2(5, 5));
            g.Frames(3);

            // Shoot is called between frames, so its sound belongs to the frame about to run and
            // the number is read first.
            long shot = g.World.Time.FrameCount;
            g.Shoot();
            g.RunUntil(() => g.Game.CheckedResult);
            long judged = LastFrame(g);
            g.Host.Pointer.Tap(new Vec2(500, 1500));
            g.Frames(1);
            long tapped = LastFrame(g);
            g.RunUntil(() => AdNetwork.CloseButton is not null, 600);
            g.WithPointerAt(AdNetwork.CloseButton!.rectTransform.position);
            // Closing may end the advert or already replace the game, so either one stops the loop
            // on the closing frame.
            g.RunUntil(() => !g.Game.IsShowAd || g.Game.IsDestroyed);
            long closed = LastFrame(g);

            // FramesOf lists the plays of a clip, so a one-element list also rules out a repeat,
            // such as a second grab from the stray tap.
            Assert.Equal([grabbed], sink.FramesOf(C(Sfx.Grab)));
            Assert.Equal([released], sink.FramesOf(C(Sfx.Release)));
            Assert.Equal([shot], sink.FramesOf(C(Sfx.Shot)));
            Assert.Equal([judged], sink.FramesOf(C(Sfx.BestShot)));
            Assert.Equal([judged], sink.FramesOf(C(Sfx.Confetti)));
            Assert.Equal([tapped], sink.FramesOf(C(Sfx.Tap)));
            Assert.Equal([closed], sink.FramesOf(C(Sfx.AdClose)));
            Assert.Empty(sink.FramesOf(C(Sfx.BadShot)));
        }
    }

    [Fact]
    public void A_protected_hit_sounds_when_it_happens_and_the_bad_shot_when_it_is_judged()
    {
        var (g, sink) = Start("TestSuccess");
        using (g)
        {
            long shot = g.World.Time.FrameCount;
            g.Shoot();
            g.Frames(2);
            var vase = g.Find<ProtectedObject>();
            long hit = g.World.Time.FrameCount;
            // The hit is delivered by hand after the shot, which turns a stage that would clear
            // into a failure.
            vase.OnHit(Other(g, LayerAndTag.DangerObjectLayer));
            g.RunUntil(() => g.Game.CheckedResult);
            Assert.Equal([hit], sink.FramesOf(C(Sfx.Hit)));
            Assert.Equal([LastFrame(g)], sink.FramesOf(C(Sfx.BadShot)));
            Assert.Equal([shot], sink.FramesOf(C(Sfx.Shot)));
            Assert.Empty(sink.FramesOf(C(Sfx.Confetti)));
        }
    }

    [Fact]
    public void A_beat_object_struck_and_a_range_ray_that_meets_its_target_sound_at_once()
    {
        var (g, sink) = Start("TestFailVerdict");
        using (g)
        {
            // Both strikes fall on the same frame number, so a sound from the second would show as
            // a doubled entry.
            long now = g.World.Time.FrameCount;
            g.Find<BeatObject>().OnHit(Other(g, LayerAndTag.PlayerLayer));
            g.Find<BeatObject>().OnHit(Other(g, LayerAndTag.DangerObjectLayer)); // not the player: no strike
            Assert.Equal([now], sink.FramesOf(C(Sfx.Beat)));
        }
        var (h, sink2) = Start("TestRangeHit");
        using (h)
        {
            long shot = h.World.Time.FrameCount;
            h.Shoot();
            Assert.Equal([shot], sink2.FramesOf(C(Sfx.RangeHit)));
        }
    }

    [Fact]
    public void Each_star_reached_chimes_once_as_the_gauge_rises_to_it()
    {
        var (g, sink) = Start("TestSuccess");
        using (g)
        {
            // Rising to 0.7 earns the first star, 0.9 the second and 0.98 the third; 0.5 and 0.75
            // reach no new one. The fall to 0.6 is silent but takes the stars back, so the second
            // 0.7 chimes again.
            float[] gauges = [0.5f, 0.7f, 0.75f, 0.9f, 0.98f, 0.6f, 0.7f];
            var frames = new List<long>();
            foreach (var v in gauges)
            {
                GameStatus.gauge = v;
                // Noted before Play, so it fits whether the chime starts in the call or in the
                // frame that follows.
                frames.Add(g.World.Time.FrameCount);
                g.Ui.Play();
                g.Frames(1);
            }
            Assert.Equal([frames[1], frames[6]], sink.FramesOf(C(Sfx.Star1)));
            Assert.Equal([frames[3]], sink.FramesOf(C(Sfx.Star2)));
            Assert.Equal([frames[4]], sink.FramesOf(C(Sfx.Star3)));
        }
    }

    [Fact]
    public void Switched_off_in_an_earlier_run_nothing_sounds()
    {
        using var g = new GameHarness(["TestSuccess"]);
        var sink = new RecordingAudioSink();
        g.World.Audio.Sink = sink;
        // The preference has to be on disk before Start, as if an earlier run had saved it.
        Directory.CreateDirectory(Path.Combine(g.DataDir, "data"));
        File.WriteAllText(Path.Combine(g.DataDir, "data", SoundPreference.FILE_NAME), "off");
        g.Start(stage: 0);
        g.UntilPosing();
        g.Shoot();
        g.RunUntil(() => g.Game.CheckedResult);
        Assert.Empty(sink.Played);
        Assert.Null(sink.Loop);
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_sound_has_its_intended_length_and_a_peak_below_full_scale(Sfx sfx)
    {
        var clip = GameSounds.Clip(sfx);
        // Length is seconds times sample rate, rounded: half a second at 44100 would be 22050
        // samples.
        Assert.Equal((int)Math.Round(GameSounds.IntendedSeconds(sfx) * clip.SampleRate), clip.Samples.Length);
        // The lower bound catches a clip that is all but silent, and the upper one leaves headroom
        // when sounds overlap.
        Assert.InRange(clip.Peak, 0.1f, 0.8f);
        Assert.Equal(sfx == Sfx.Music, clip.Loop);
        // A loop must join without a jump: it starts and ends near silence.
        if (clip.Loop) Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f && MathF.Abs(clip.Samples[^1]) < 0.01f);
    }

    public static TheoryData<Sfx> AllSounds()
    {
        var data = new TheoryData<Sfx>();
        // Taken from the enum, so a sound added to Sfx is tested without a change here.
        foreach (var s in Enum.GetValues<Sfx>()) data.Add(s);
        return data;
    }
}
