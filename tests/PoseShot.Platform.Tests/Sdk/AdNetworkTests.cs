/*
 * Drives the interstitial ad flow of AdNetwork in a headless 540 by 960 world. The constructor
 * records the load, display and hide events as text lines, and StartSdk sets the key, initializes
 * and requests a load. Tests then run frames until the ad is ready, show it, and compare the
 * recorded lines with the expected history. Delays, countdown and timeout are counted in frames,
 * at 60 to the second.
 */
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Sdk;
using PoseShot.Platform.UI;

namespace PoseShot.Platform.Tests.Sdk;

/// <summary>
/// AdNetwork is used through static members, so these tests must not overlap; xUnit runs the tests
/// of one collection one after another.
/// </summary>
[Collection("Serial")]
public sealed class AdNetworkTests : IDisposable
{
    const string Unit = "0123456789abcdef";
    readonly HeadlessHost _host = new(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
    readonly MemoryLogSink _log = new();
    readonly List<string> _notices = new();

    /// <summary>
    /// Notices are kept in order of arrival, so comparing the whole list also proves that no other
    /// recorded event came in between.
    /// </summary>
    public AdNetworkTests()
    {
        _host.World.Log.Add(_log);
        AdNetwork.InterstitialLoaded += (u, _) => _notices.Add("loaded " + u);
        AdNetwork.InterstitialLoadFailed += (u, e) => _notices.Add($"load-failed {u} {e.Code}");
        AdNetwork.InterstitialDisplayed += (u, _) => _notices.Add("displayed " + u);
        AdNetwork.InterstitialDisplayFailed += (u, e, _) => _notices.Add($"display-failed {u} {e.Code}");
        AdNetwork.InterstitialHidden += (u, _) => _notices.Add("hidden " + u);
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    static void StartSdk()
    {
        AdNetwork.SetSdkKey("test-key-0000-1111-2222");
        AdNetwork.InitializeSdk();
        AdNetwork.LoadInterstitial(Unit);
    }

    /// <summary>
    /// Searched afresh on each use; it yields null once the ad's canvas is destroyed, which is how
    /// tests see that the ad is gone.
    /// </summary>
    Canvas? AdCanvas => _host.World.Components.OfType<Canvas>().FirstOrDefault(c => !c.IsDestroyed && c.Node.Name == "InterstitialAd");

    /// <summary>
    /// A delay of 0.5 s takes 30 frames and 0.25 s takes 15. Zero still takes one frame, since an
    /// ad is not ready within the call that requests it.
    /// </summary>
    [Theory]
    [InlineData("0.5", 30)]
    [InlineData("0.25", 15)]
    [InlineData("0", 1)]
    public void A_load_becomes_ready_after_the_configured_delay(string delay, int frames)
    {
        // Must come before StartSdk, which already requests the load.
        _host.World.Settings.Set("Ads:LoadDelay", delay);
        StartSdk();
        Assert.False(AdNetwork.IsInterstitialReady(Unit));
        Assert.Equal(frames, _host.RunUntil(() => AdNetwork.IsInterstitialReady(Unit), 200));
        Assert.Equal(["loaded " + Unit], _notices);
    }

    [Fact]
    public void A_show_covers_the_screen_counts_down_then_its_close_button_hides_it()
    {
        var gameCanvas = _host.World.CreateNode("GameCanvas");
        // A high sort order on the game's canvas makes the check below meaningful: the ad must
        // still come last in the ordered list.
        gameCanvas.AddComponent<Canvas>().sortOrder = 100;
        StartSdk();
        _host.RunUntil(() => AdNetwork.IsInterstitialReady(Unit));

        AdNetwork.ShowInterstitial(Unit);
        Assert.True(AdNetwork.IsShowing);
        var canvas = AdCanvas!;
        Assert.Same(canvas, _host.World.Canvas.Ordered()[^1]);
        var backdrop = canvas.Node.Find("Backdrop")!.GetComponent<ScreenRect>()!;
        Assert.Equal(new Vec2(540, 960), backdrop.ScreenSize);
        var texts = canvas.Node.GetComponentsInChildren<UIText>().Select(t => t.text).ToList();
        Assert.Contains("Lantern Garden", texts); // the first creative under Assets/Ads
        Assert.Contains("AD", texts);

        var countdown = canvas.Node.Find("Countdown")!.GetComponent<UIText>()!;
        Assert.Equal("2", countdown.text);
        // Frame 61 is just past the first second, so the count has dropped to 1. The 59 frames
        // after it complete 120, the full two seconds, when the close button replaces the
        // countdown.
        _host.RunFrames(61);
        Assert.Equal("1", countdown.text);
        Assert.Null(AdNetwork.CloseButton);
        _host.RunFrames(59);
        var close = AdNetwork.CloseButton;
        Assert.NotNull(close);
        Assert.False(countdown.Node.ActiveInHierarchy);

        var p = close!.rectTransform.position;
        _host.Pointer.Tap(new Vec2(p.X, p.Y));
        _host.RunFrames(2);
        Assert.False(AdNetwork.IsShowing);
        Assert.Null(AdCanvas);
        Assert.Equal(["loaded " + Unit, "displayed " + Unit, "hidden " + Unit], _notices);
        Assert.False(AdNetwork.IsInterstitialReady(Unit)); // spent: the next one must be requested
    }

    [Fact]
    public void While_an_ad_shows_taps_do_not_reach_the_game_s_buttons_beneath()
    {
        var node = _host.World.CreateNode("Play");
        node.AddComponent<Canvas>();
        var buttonNode = _host.World.CreateNode("Button", node);
        buttonNode.Position = new Vec3(270, 480, 0);
        // The button is as large as the screen, so the tap would click it if the ad let the tap
        // through.
        buttonNode.AddComponent<ScreenRect>().size = new Vec2(540, 960);
        var button = buttonNode.AddComponent<UIButton>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        StartSdk();
        _host.RunUntil(() => AdNetwork.IsInterstitialReady(Unit));

        AdNetwork.ShowInterstitial(Unit);
        _host.Pointer.Tap(new Vec2(270, 600));
        _host.RunFrames(3);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_failure_switches_fail_loads_never_finish_them_or_fail_displays()
    {
        _host.World.Settings.Set("Ads:Mode", "fail-load");
        StartSdk();
        _host.RunFrames(40);
        Assert.Equal([$"load-failed {Unit} NoFill"], _notices);

        // A load that never finishes is given up after the load bound (10 s), as failed.
        _notices.Clear();
        // The SDK is not started again, so the new mode has to take effect on the next load.
        _host.World.Settings.Set("Ads:Mode", "never-ready");
        AdNetwork.LoadInterstitial(Unit);
        // Ten seconds are 600 frames: after 599 nothing may be reported, and two more cross the
        // bound.
        _host.RunFrames(599);
        Assert.Empty(_notices);
        _host.RunFrames(2);
        Assert.Equal([$"load-failed {Unit} Timeout"], _notices);
        Assert.False(AdNetwork.IsInterstitialReady(Unit));
    }

    [Fact]
    public void A_failed_display_spends_the_ad_and_shows_nothing()
    {
        _host.World.Settings.Set("Ads:Mode", "fail-display");
        StartSdk();
        _host.RunUntil(() => AdNetwork.IsInterstitialReady(Unit));
        AdNetwork.ShowInterstitial(Unit);
        Assert.False(AdNetwork.IsShowing);
        Assert.Null(AdCanvas);
        Assert.False(AdNetwork.IsInterstitialReady(Unit));

        // The failed display used up the ad, so a second show without a new load reports NotReady
        // and not DisplayFailed.
        AdNetwork.ShowInterstitial(Unit);
        Assert.Equal(["loaded " + Unit, $"display-failed {Unit} DisplayFailed", $"display-failed {Unit} NotReady"], _notices);
    }

    [Fact]
    public void Loading_before_the_sdk_is_started_fails_and_the_key_is_logged_masked()
    {
        AdNetwork.LoadInterstitial(Unit);
        // No frame has run yet, so the failure must be raised within the load call itself.
        Assert.Equal([$"load-failed {Unit} NotInitialized"], _notices);
        StartSdk();
        // Four characters at the end of the key may appear in the log; its beginning must not.
        Assert.Contains(_log.Lines, l => l.Message.Contains("****2222"));
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains("test-key-0000"));
    }

    [Fact]
    public void The_driver_survives_scene_loads()
    {
        StartSdk();
        _host.RunFrames(2);
        // Single also requires that starting the SDK leaves exactly one driver in the world.
        var driver = _host.World.Components.OfType<AdNetworkDriver>().Single();
        Assert.Equal("DontDestroyOnLoad", driver.Node.Scene!.Name);
    }
}
