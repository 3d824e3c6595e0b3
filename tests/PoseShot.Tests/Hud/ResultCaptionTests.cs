/*
 * Checks the captions that ShotEffectUI shows once an attempt is judged: the best or bad shot
 * caption, and the prompt to go on or retry. Each test plays a stage whose outcome is known and
 * reads the captions after CheckedResult turns true.
 */
using PoseShot.Game.UI;

namespace PoseShot.Tests.Hud;

[Collection("Serial")]
public class ResultCaptionTests
{
    [Fact]
    public void After_initialisation_nothing_shows_then_a_clear_shows_the_best_shot_and_a_delayed_flashing_prompt()
    {
        using var g = new GameHarness(["TestZeroEnding"]);
        g.Start(0);
        g.Frames(1);
        var fx = g.Find<ShotEffectUI>();
        Assert.False(fx.BestShot!.Node.ActiveSelf);
        Assert.False(fx.BadShot!.Node.ActiveSelf);
        Assert.False(fx.TapText!.Node.ActiveSelf);

        g.UntilPosing();
        g.Shoot();
        g.RunUntil(() => g.Game.CheckedResult);
        Assert.True(fx.BestShot.Node.ActiveSelf);
        Assert.False(fx.BadShot.Node.ActiveSelf);
        Assert.Equal("Tap to Next", fx.TapText.text);
        // The prompt stays transparent for the 0.5 s delay, then flashes with a 1 s period.
        var alphas = new List<float>();
        // Samples before each frame, so alphas[f] is the value f frames after the judgement. At 60
        // frames a second, the windows below start at 0.92 s, 1.42 s and 1.92 s, each ten frames
        // wide to allow for small shifts in timing.
        for (int f = 0; f < 150; f++) { alphas.Add(fx.TapText.color.a); g.Frames(1); }
        Assert.All(alphas.Take(29), a => Assert.Equal(0f, a));
        Assert.True(alphas.Skip(55).Take(10).Max() > 0.95f);   // fully in near 1.0 s
        Assert.True(alphas.Skip(85).Take(10).Min() < 0.2f);    // out again near 1.5 s
        Assert.True(alphas.Skip(115).Take(10).Max() > 0.95f);  // and in again near 2.0 s
        Assert.Equal(1f, fx.BestShot.color.a, 3);
        Assert.Equal(1f, fx.BestShot.rectTransform.localScale.X, 3);
    }

    [Fact]
    public void A_failure_reads_tap_to_retry()
    {
        using var g = new GameHarness(["TestRangeMiss"]);
        g.Start(0);
        g.UntilPosing();
        g.Shoot();
        g.RunUntil(() => g.Game.CheckedResult);
        var fx = g.Find<ShotEffectUI>();
        Assert.Equal("Tap to Retry", fx.TapText!.text);
        Assert.False(fx.BestShot!.Node.ActiveSelf);
        Assert.True(fx.BadShot!.Node.ActiveSelf);
    }
}
