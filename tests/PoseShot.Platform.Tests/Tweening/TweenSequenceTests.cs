/*
 * Checks tween sequences by advancing a headless world a chosen number of seconds and reading the
 * animated values. Frames last 1/64 s, so the chosen times fall on whole frames and the expected
 * values can be worked out from the easing curves. Most tests use Flash, an endless fade in and
 * out of one text after a delay, while others place several tweens on a timeline. The world's
 * tween count shows whether finished, killed or orphaned sequences have left the engine.
 */
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Tweening;
using PoseShot.Platform.UI;

namespace PoseShot.Platform.Tests.Tweening;

[Collection("Serial")] // sequences register with the running world
public sealed class TweenSequenceTests : IDisposable
{
    const float Frame = 1f / 64f; // exact in binary, so chosen times land on frame ends
    readonly HeadlessHost _host = new(frameSeconds: Frame);
    readonly UIText _text;

    public TweenSequenceTests()
    {
        _text = _host.World.CreateNode("Prompt").AddComponent<UIText>();
        _text.alpha = 0f;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// At 64 frames to the second, 0.375 s is 24 frames; rounding guards against a quotient that
    /// falls just short of a whole number.
    /// </summary>
    void RunSeconds(double seconds) => _host.RunFrames((int)Math.Round(seconds / Frame));

    /// <summary>A flashing prompt: half a period in, half out, after a start delay, without end.</summary>
    TweenSequence Flash(float delay = 0.5f, float period = 1f) =>
        TweenSequence.Create()
            .Append(Tweens.Fade(_text, 1f, period / 2).SetEase(Ease.OutCubic))
            .Append(Tweens.Fade(_text, 0f, period / 2).SetEase(Ease.OutCubic))
            .SetDelay(delay)
            .SetLoops(-1);

    /// <summary>
    /// OutCubic is 1 - (1 - t)^3. At 0.75 s the first fade is half done: 1 - 0.125 = 0.875; at 1.25
    /// s the second is, giving 0.125. At 1.625 s the next loop is a quarter into its fade: 1 -
    /// 0.421875 = 0.578125. That last value holds because the delay is waited out once and not
    /// before each loop.
    /// </summary>
    [Theory]
    [InlineData(0.25, 0f)]
    [InlineData(0.5, 0f)]
    [InlineData(0.75, 0.875f)]
    [InlineData(1.0, 1f)]
    [InlineData(1.25, 0.125f)]
    [InlineData(1.5, 0f)]
    [InlineData(1.625, 0.578125f)]
    [InlineData(2.25, 0.125f)]
    [InlineData(10.75, 0.875f)]
    public void A_delayed_endless_two_step_flash_is_at_the_expected_alpha(double seconds, float alpha)
    {
        var s = Flash();
        RunSeconds(seconds);
        Assert.Equal(alpha, _text.alpha, 5);
        Assert.True(s.IsPlaying());
    }

    [Fact]
    public void Kill_stops_where_it_is_and_kill_with_complete_lands_on_the_end()
    {
        var s = Flash();
        RunSeconds(0.75);
        s.Kill();
        Assert.False(s.IsActive);
        Assert.False(s.IsPlaying());
        RunSeconds(0.5);
        Assert.Equal(0.875f, _text.alpha, 5);
        // A killed sequence must also leave the engine's list, not just stop moving.
        Assert.Equal(0, _host.World.Tweens.Count);

        var image = _host.World.CreateNode("Image").AddComponent<UIImage>();
        image.alpha = 0f;
        var once = TweenSequence.Create().Append(Tweens.Fade(image, 1f, 2f));
        RunSeconds(0.25);
        // Only 0.25 s of the 2 s fade has played, so the alpha of 1 comes from the completing
        // kill.
        once.Kill(complete: true);
        Assert.Equal(1f, image.alpha);
        Assert.Equal(image.color with { a = 1f }, image.color); // a fade leaves the colour channels alone
    }

    [Fact]
    public void Restart_goes_back_to_the_beginning_and_waits_out_the_delay_again()
    {
        var s = Flash();
        RunSeconds(1.25);
        Assert.Equal(0.125f, _text.alpha, 5);
        s.Pause();
        // Called on a paused sequence, so Restart must also set it playing again.
        s.Restart();
        Assert.True(s.IsPlaying());
        Assert.Equal(0f, _text.alpha); // back at the first fade's start
        // 0.375 s is still inside the 0.5 s delay. Another 0.375 s makes 0.75 s, the same point as
        // in a fresh run.
        RunSeconds(0.375);
        Assert.Equal(0f, _text.alpha);
        RunSeconds(0.375);
        Assert.Equal(0.875f, _text.alpha, 5);
    }

    [Fact]
    public void Pause_holds_and_play_resumes()
    {
        var s = Flash(delay: 0f).Pause();
        // Time spent paused must not count: after Play, 0.25 s gives 0.875, as if the paused
        // second had not passed.
        RunSeconds(1);
        Assert.Equal(0f, _text.alpha);
        Assert.False(s.IsPlaying());
        Assert.True(s.IsActive);
        s.Play();
        RunSeconds(0.25);
        Assert.Equal(0.875f, _text.alpha, 5);
    }

    [Fact]
    public void Append_join_insert_and_intervals_place_tweens_in_time()
    {
        float a = 0, b = 0, c = 0, d = 0;
        // The timeline: a runs 0 to 1, b joins it from 0 to 0.5, the interval reaches 1.5, and d
        // runs 1.5 to 2.5. Inserting c at 0.25 to 0.75 does not lengthen the sequence or move the
        // others, so the duration is 2.5.
        var s = TweenSequence.Create()
            .Append(Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear))
            .Join(Tweens.To(() => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .Append(Tweens.To(() => d, v => d = v, 1f, 1f).SetEase(Ease.Linear))
            .Insert(0.25f, Tweens.To(() => c, v => c = v, 1f, 0.5f).SetEase(Ease.Linear));
        Assert.Equal(2.5f, s.Duration);
        RunSeconds(0.5);
        Assert.Equal((0.5f, 1f, 0.5f, 0f), (a, b, c, d));
        // This reaches 1.25 s, inside the interval: a, b and c are done and d has not begun.
        RunSeconds(0.75);
        Assert.Equal((1f, 1f, 1f, 0f), (a, b, c, d));
        RunSeconds(0.75);
        Assert.Equal(0.5f, d, 5);
        RunSeconds(1);
        Assert.Equal(1f, d);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_counted_loop_replays_from_its_start_values_then_completes()
    {
        var s = TweenSequence.Create().Append(Tweens.Fade(_text, 1f, 0.5f).SetEase(Ease.Linear)).SetLoops(2);
        // 0.75 s is halfway through the second loop. An alpha of 0.5 shows that the loop began
        // again from 0, not from the 1 where the first ended.
        RunSeconds(0.75);
        Assert.Equal(0.5f, _text.alpha, 5);
        Assert.True(s.IsActive);
        RunSeconds(0.5);
        Assert.Equal(1f, _text.alpha);
        Assert.False(s.IsActive);
        s.Restart(); // a completed sequence can be played again
        RunSeconds(0.25);
        Assert.Equal(0.5f, _text.alpha, 5);
    }

    [Fact]
    public void A_caption_fades_in_while_it_grows_from_nothing()
    {
        var image = _host.World.CreateNode("Caption").AddComponent<UIImage>();
        image.color = new ColorRGBA(1, 1, 1, 0);
        image.rectTransform.localScale = Vec3.Zero;
        var s = TweenSequence.Create()
            .Append(Tweens.Fade(image, 1f, 0.5f).SetEase(Ease.OutCubic))
            .Join(Tweens.ScaleTo(image.rectTransform, 1f, 0.5f).SetEase(Ease.InQuint))
            .Pause();
        // The paused sequence must not move, so the later values depend on Restart alone.
        RunSeconds(0.5);
        Assert.Equal(0f, image.alpha);
        s.Restart();
        // Halfway through, the joined tweens follow their own curves: OutCubic gives 0.875 for the
        // alpha, InQuint gives 0.5^5 = 0.03125 for the scale.
        RunSeconds(0.25);
        Assert.Equal(0.875f, image.alpha, 5);
        Assert.Equal(new Vec3(0.03125f), image.rectTransform.localScale);
        RunSeconds(0.5);
        Assert.Equal((1f, Vec3.One), (image.alpha, image.rectTransform.localScale));
    }

    [Fact]
    public void A_tween_on_its_own_plays_by_itself_but_inside_a_sequence_only_with_it()
    {
        var alone = Tweens.Fade(_text, 1f, 0.5f).SetEase(Ease.Linear);
        RunSeconds(0.25);
        Assert.Equal(0.5f, _text.alpha, 5);
        Assert.True(alone.IsActive);

        float x = 0;
        var inner = Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear);
        var s = TweenSequence.Create().AppendInterval(1f).Append(inner);
        // Playing by itself, inner would already be at 0.5 here; inside the sequence it waits for
        // the one-second interval and gets there at 1.5 s.
        RunSeconds(0.5);
        Assert.Equal(0f, x);
        RunSeconds(1);
        Assert.Equal(0.5f, x, 5);
        // A tween belongs to one sequence, so appending it to a second is refused.
        Assert.Throws<InvalidOperationException>(() => TweenSequence.Create().Append(inner));
        s.Kill();
    }

    [Fact]
    public void A_sequence_whose_objects_are_destroyed_leaves_the_engine()
    {
        Flash();
        // Paused, to show that a sequence which is not advancing is removed too once its target is
        // destroyed.
        TweenSequence.Create().Append(Tweens.Fade(_text, 1f, 1f)).Pause();
        RunSeconds(0.25);
        Assert.Equal(2, _host.World.Tweens.Count);
        _host.World.Destroy(_text.Node);
        // The count is read after further frames, so removal may happen during an update and need
        // not be immediate.
        RunSeconds(0.25);
        Assert.Equal(0, _host.World.Tweens.Count);
    }
}
