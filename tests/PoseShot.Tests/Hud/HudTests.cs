/*
 * Drives the in-game HUD by writing the static GameStatus.gauge and then either calling the UI
 * directly or running a frame, and checks the stars, the gauge and the shot button. UntilPosing
 * comes first wherever a test needs the controls that the opening holds back.
 */
using PoseShot.Game;

namespace PoseShot.Tests.Hud;

/// <summary>
/// GameStatus and MainGameEvent are static and shared by the tests, so these must not run in
/// parallel.
/// </summary>
[Collection("Serial")]
public class HudTests
{
    /// <summary>
    /// The rows sit on and just below a threshold: 0.67 earns the first star and 0.6699999 does
    /// not; 0.82 earns the second.
    /// </summary>
    [Theory]
    [InlineData(0.6699999f, 0)]
    [InlineData(0.67f, 1)]
    [InlineData(0.8199999f, 1)]
    [InlineData(0.82f, 2)]
    [InlineData(0.97f, 3)]
    [InlineData(1f, 3)]
    public void Stars_follow_the_gauge_with_inclusive_thresholds(float gauge, int stars)
    {
        using var g = new GameHarness(["TestSuccess"]);
        g.Start(0);
        g.Frames(1);
        GameStatus.gauge = gauge;
        Assert.Equal(stars, g.Ui.GetStarNum());
    }

    [Fact]
    public void The_shot_button_appears_with_the_first_star_and_stays_while_the_stars_follow_the_gauge()
    {
        using var g = new GameHarness(["TestSuccess"]);
        g.Start(0);
        g.UntilPosing();
        var ui = g.Ui;
        // Play is called straight after the gauge is set, with no frame in between that could
        // change the value.
        GameStatus.gauge = 0.5f;
        ui.Play();
        Assert.False(ui.ShotButton!.ActiveSelf);
        GameStatus.gauge = 0.7f;
        ui.Play();
        Assert.True(ui.ShotButton.ActiveSelf);
        Assert.Equal([true, false, false], ui.star.Select(s => s.ActiveSelf));
        GameStatus.gauge = 0.9f;
        ui.Play();
        Assert.True(ui.ShotButton.ActiveSelf);
        Assert.Equal([true, true, false], ui.star.Select(s => s.ActiveSelf));
        GameStatus.gauge = 0.1f;
        ui.Play();
        Assert.True(ui.ShotButton.ActiveSelf);
        Assert.All(ui.star, s => Assert.False(s.ActiveSelf));
        // Counts outside the row of stars are accepted: 9 lights them all and -1 lights none.
        ui.SetStarActiveWithNum(9);
        Assert.All(ui.star, s => Assert.True(s.ActiveSelf));
        ui.SetStarActiveWithNum(-1);
        Assert.All(ui.star, s => Assert.False(s.ActiveSelf));
    }

    [Fact]
    public void The_gauge_shows_when_the_opening_ends_and_goes_with_the_shot_button_at_the_shot()
    {
        using var g = new GameHarness(["TestSuccess"]);
        g.Start(0);
        g.Frames(2);
        var ui = g.Ui;
        Assert.False(GameStatus.isCtrl);
        Assert.False(ui.gaugeUI!.ActiveInHierarchy);
        g.UntilPosing();
        g.Frames(1);
        Assert.True(ui.gaugeUI.ActiveInHierarchy);
        GameStatus.gauge = 0.7f;
        g.Frames(1);
        Assert.True(ui.ShotButton!.ActiveInHierarchy);
        g.Shoot();
        Assert.False(ui.gaugeUI.ActiveInHierarchy);
        Assert.False(ui.ShotButton.ActiveInHierarchy);
    }

    [Fact]
    public void A_second_shot_click_is_ignored()
    {
        using var g = new GameHarness(["TestSuccess"]);
        g.Start(0);
        g.UntilPosing();
        // Counts the event rather than the calls, so the second Shoot must raise nothing.
        int shots = 0;
        MainGameEvent.AddOnClickShotButtongAction(() => shots++);
        g.Shoot();
        g.Shoot();
        Assert.Equal(1, shots);
    }
}
