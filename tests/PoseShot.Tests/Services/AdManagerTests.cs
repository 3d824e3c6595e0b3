/*
 * Runs AdManager against the simulated AdNetwork in a headless world and checks when adverts show
 * and when the caller's callback runs. A test sets "Ads:" settings to choose how the network
 * behaves, loads the "AdMain" scene, calls ShowInterstitial and then steps frames until the
 * outcome. Time is measured by counting frames at 60 to the second, so 300 frames are the 5 s wait
 * bound. Settings meant for the first load must be set before the scene starts, since that load is
 * requested as it starts.
 */
using PoseShot.Game.Services;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.Sdk;

namespace PoseShot.Tests.Services;

/// <summary>
/// AdManager._instance and AdNetwork are static, so these tests must not run beside others that use
/// them.
/// </summary>
[Collection("Serial")]
public sealed class AdManagerTests : IDisposable
{
    readonly HeadlessHost _host;
    readonly MemoryLogSink _log = new();
    /// <summary>
    /// Frames finished since the host was made. Callbacks and event handlers store it, so two
    /// events within one frame get the same number.
    /// </summary>
    int _frames;

    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own world and log. The static
    /// instance is cleared first; otherwise a manager left from an earlier world would count as the
    /// kept one and the new scene's manager would remove itself.
    /// </summary>
    public AdManagerTests()
    {
        AdManager._instance = null;
        var options = new WorldOptions();
        options.Assemblies.Add(typeof(AdManager).Assembly);
        options.AssetRoots.Add(Path.Combine(AppContext.BaseDirectory, "Fixtures"));
        _host = new HeadlessHost(options) { AfterFrame = _ => _frames++ };
        _host.World.Log.Add(_log);
    }

    public void Dispose()
    {
        AdManager._instance = null;
        _host.Dispose();
    }

    World World => _host.World;
    static string Unit => AdManager.AD_UNIT_ID;

    /// <summary>
    /// Loads the scene and lets it run. With the default load time of 0.5 s, 40 frames are enough
    /// for the first load to have answered, while 1 or 2 leave it pending.
    /// </summary>
    void Start(int frames)
    {
        World.Scenes.LoadNow("AdMain");
        _host.RunFrames(frames);
    }

    /// <summary>
    /// Call it only once CloseButton is set, or it throws. The tap goes through the pointer at the
    /// button's position, and two frames let it take effect.
    /// </summary>
    void TapClose()
    {
        var button = AdNetwork.CloseButton ?? throw new InvalidOperationException("no close button on screen");
        var p = button.rectTransform.position;
        _host.Pointer.Tap(new Vec2(p.X, p.Y));
        _host.RunFrames(2);
    }

    [Fact]
    public void A_ready_ad_shows_at_once_and_its_close_runs_the_callback_once_then_the_next_ad_loads()
    {
        World.Scenes.LoadNow("AdMain");
        int loading = _host.RunUntil(() => AdNetwork.IsInterstitialReady(Unit), 120);
        Assert.InRange(loading, 30, 32); // 0.5 s, from the kept instance's first frame

        int closes = 0;
        bool readyAtClose = true;
        // Readiness is recorded inside the callback because it changes soon afterwards: the next
        // advert must not be ready yet when the callback runs.
        AdManager.ShowInterstitial(() => { closes++; readyAtClose = AdNetwork.IsInterstitialReady(Unit); });
        Assert.True(AdNetwork.IsShowing);

        int untilClose = _host.RunUntil(() => AdNetwork.CloseButton is not null, 300);
        Assert.InRange(untilClose, 119, 121); // 2 s
        Assert.Equal(0, closes);
        TapClose();
        Assert.Equal(1, closes);
        Assert.False(readyAtClose);
        Assert.False(AdNetwork.IsShowing);

        Assert.InRange(_host.RunUntil(() => AdNetwork.IsInterstitialReady(Unit), 120), 29, 32);
        // Runs on past the 300-frame wait bound, so a timeout left armed would show up as a second
        // close.
        _host.RunFrames(400);
        Assert.Equal(1, closes);
    }

    /// <summary>
    /// The load takes 1 s, or 60 frames, and two have passed before the request, so the advert is
    /// due about 58 frames later.
    /// </summary>
    [Fact]
    public void An_ad_still_loading_at_the_request_shows_in_the_frame_it_becomes_ready()
    {
        World.Settings.Set("Ads:LoadDelay", "1");
        Start(2);
        int loadedAt = -1, shownAt = -1;
        AdNetwork.InterstitialLoaded += (_, _) => loadedAt = _frames;
        AdNetwork.InterstitialDisplayed += (_, _) => shownAt = _frames;

        AdManager.ShowInterstitial(() => { });
        Assert.False(AdNetwork.IsShowing);
        Assert.InRange(_host.RunUntil(() => AdNetwork.IsShowing, 120), 55, 62);
        // Equal frame numbers mean the waiting request was served by the load event's own frame
        // and not by a later one.
        Assert.Equal(loadedAt, shownAt);
    }

    /// <summary>
    /// The request is still waiting on a 1 s load when the scene is reloaded, so the callback must
    /// live through the reload in the kept instance.
    /// </summary>
    [Fact]
    public void A_copy_in_a_reloaded_scene_removes_itself_and_the_stored_callback_survives()
    {
        World.Settings.Set("Ads:LoadDelay", "1");
        Start(2);
        var kept = AdManager._instance;
        int closes = 0;
        AdManager.ShowInterstitial(() => closes++);

        World.Scenes.ReloadActiveScene();
        _host.RunFrames(3);

        Assert.Same(kept, AdManager._instance);
        Assert.True(kept.Alive());
        Assert.Single(World.Components.OfType<AdManager>(), c => !c.IsDestroyed);
        // A single initialising line shows that the copy left before starting the SDK a second
        // time.
        Assert.Single(_log.Lines, l => l.Message.StartsWith("ads: SDK initialising", StringComparison.Ordinal));

        // RunUntil gives -1 when the condition is not met within the limit, so this fails if the
        // advert never shows.
        Assert.NotEqual(-1, _host.RunUntil(() => AdNetwork.IsShowing, 120));
        _host.RunUntil(() => AdNetwork.CloseButton is not null, 300);
        TapClose();
        Assert.Equal(1, closes);
    }

    /// <summary>
    /// A load that fails or never answers makes the caller wait the full 5 s, or 300 frames; a
    /// failed display is known at once, so the callback runs with no wait.
    /// </summary>
    [Theory]
    [InlineData("never-ready", 300)]
    [InlineData("fail-load", 300)]
    [InlineData("fail-display", 0)]
    public void When_no_ad_can_be_shown_the_callback_runs_once_after_the_bound(string mode, int framesAfterRequest)
    {
        World.Settings.Set("Ads:Mode", mode);
        Start(40);
        int closes = 0, closedAt = -1;
        int requestedAt = _frames;
        AdManager.ShowInterstitial(() => { closes++; closedAt = _frames; });
        // Twice the bound, so that a second run of the callback would be caught.
        _host.RunFrames(600);

        Assert.Equal(1, closes);
        Assert.InRange(closedAt - requestedAt, framesAfterRequest - 1, framesAfterRequest + 1);
        Assert.False(AdNetwork.IsShowing);
        // A failed display asks for the next ad, which in that mode loads.
        Assert.Equal(mode == "fail-display", AdNetwork.IsInterstitialReady(Unit));
    }

    [Fact]
    public void After_failed_loads_new_loads_are_requested_with_a_growing_back_off_capped_at_30_s()
    {
        World.Settings.Set("Ads:Mode", "fail-load");
        var failedAt = new List<int>();
        // Subscribed before the scene starts, so the first failure is recorded too.
        AdNetwork.InterstitialLoadFailed += (_, _) => failedAt.Add(_frames);
        Start(1);
        // Seven gaps take 91 s of waiting, and eight failures of 0.5 s add 4 s, so the last one
        // needed falls at about 95 s, well within the 130 s run.
        _host.RunFrames(60 * 130);

        // Each request fails 0.5 s after it is made; the next one follows after 1, 2, 4, 8, 16, 30, 30 s.
        var gaps = failedAt.Zip(failedAt.Skip(1), (a, b) => (b - a) / 60.0 - 0.5).ToArray();
        Assert.True(gaps.Length >= 7, string.Join(", ", failedAt));
        double[] expected = [1, 2, 4, 8, 16, 30, 30];
        for (int i = 0; i < expected.Length; i++) Assert.InRange(gaps[i], expected[i] - 0.05, expected[i] + 0.05);
        Assert.Contains(_log.Lines, l => l.Message.Contains("asking for a new interstitial in 1 s"));
    }

    [Fact]
    public void Once_loads_work_again_the_next_clear_gets_an_advert_and_the_back_off_starts_over()
    {
        World.Settings.Set("Ads:Mode", "fail-load");
        Start(40); // the first load has failed
        // The load failed at about frame 30 and 10 more have run, so most of the first 1 s wait is
        // still ahead.
        Assert.InRange(AdManager.RetryInSeconds, 0f, 1f);
        World.Settings.Set("Ads:Mode", "normal");
        Assert.NotEqual(-1, _host.RunUntil(() => AdNetwork.IsInterstitialReady(Unit), 120));
        // A negative value means that no retry is planned.
        Assert.True(AdManager.RetryInSeconds < 0f);
        Assert.Equal(1f, AdManager.BackOffSeconds(1));

        AdManager.ShowInterstitial(() => { });
        Assert.True(AdNetwork.IsShowing);
    }

    [Fact]
    public void A_load_that_never_answers_is_given_up_and_adverts_come_back_with_the_network()
    {
        // The first request goes to a network that never answers; every clear meanwhile waits the 5 s bound, no more.
        World.Settings.Set("Ads:Mode", "never-ready");
        Start(1);
        int closes = 0, requestedAt = _frames, closedAt = -1;
        AdManager.ShowInterstitial(() => { closes++; closedAt = _frames; });
        _host.RunFrames(400);
        Assert.Equal(1, closes);
        Assert.InRange(closedAt - requestedAt, 299, 301);

        // The network answers again: the pending load is given up at 10 s, the back-off's retry loads.
        World.Settings.Set("Ads:Mode", "normal");
        Assert.NotEqual(-1, _host.RunUntil(() => AdNetwork.IsInterstitialReady(Unit), 60 * 45));
        // Allows 13 s in all: 10 until the pending load is given up, and 3 for the back-off and
        // the new load.
        Assert.True(_frames - requestedAt <= 60 * (10 + 2 + 1), $"ready {(_frames - requestedAt) / 60.0:0.0} s after the first request");
        Assert.Contains(_log.Lines, l => l.Message.Contains("load was given up (no answer within 10 s)"));

        AdManager.ShowInterstitial(() => closes++);
        Assert.True(AdNetwork.IsShowing);
    }

    [Fact]
    public void A_timed_out_wait_plans_a_new_request()
    {
        World.Settings.Set("Ads:Mode", "never-ready");
        Start(40);
        int closes = 0;
        AdManager.ShowInterstitial(() => closes++);
        // Just past the 300-frame bound, so the retry planned at the timeout, at most 1 s away,
        // has not come due yet.
        _host.RunFrames(310);
        Assert.Equal(1, closes);
        Assert.False(AdManager.IsWaitingForAd);
        Assert.InRange(AdManager.RetryInSeconds, 0f, 1f);
        Assert.Contains(_log.Lines, l => l.Message.Contains("timed out; asking for a new interstitial"));
    }

    [Fact]
    public void A_failed_load_is_retried_while_the_tap_waits_so_the_advert_still_shows()
    {
        // The first request's load fails; the game then waits the full bound at the tap.
        World.Settings.Set("Ads:Mode", "fail-load");
        World.Settings.Set("Ads:ShowTimeout", "5");
        Start(40);
        // Switched after the first load has failed, so the planned retry is the first request that
        // can succeed.
        World.Settings.Set("Ads:Mode", "normal");
        int closes = 0;
        AdManager.ShowInterstitial(() => closes++);
        Assert.True(AdManager.IsWaitingForAd || AdNetwork.IsShowing);
        // Stops on either outcome; the assertion after it then tells an advert shown from a wait
        // that ran out.
        _host.RunUntil(() => AdNetwork.IsShowing || closes > 0, 400);
        // The retry after the failed load came within the bound and was shown.
        Assert.True(AdNetwork.IsShowing);
        Assert.False(AdManager.IsWaitingForAd);
    }

    [Fact]
    public void The_unit_id_never_reaches_the_log_in_clear()
    {
        Start(40);
        AdManager.ShowInterstitial(() => { });
        // Set while the first advert is on screen, so that one displays normally and the second
        // fails. That puts both kinds of message in the log.
        World.Settings.Set("Ads:Mode", "fail-display");
        _host.RunUntil(() => AdNetwork.CloseButton is not null, 300);
        TapClose();
        // Time for the next advert to load, so that the second request gets as far as a display.
        _host.RunFrames(40);
        AdManager.ShowInterstitial(() => { });
        // These two checks come first because the search for the unit id would prove little on a
        // log without the advert messages.
        Assert.Contains(_log.Lines, l => l.Message.Contains("showing '"));
        Assert.Contains(_log.Lines, l => l.Message.Contains("display failed"));
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains(Unit));
    }

    [Fact]
    public void A_new_request_while_waiting_replaces_the_callback_and_only_it_runs()
    {
        World.Settings.Set("Ads:LoadDelay", "1");
        Start(2);
        var ran = new List<string>();
        AdManager.ShowInterstitial(() => ran.Add("first"));
        _host.RunFrames(5);
        AdManager.ShowInterstitial(() => ran.Add("second"));

        _host.RunUntil(() => AdNetwork.CloseButton is not null, 300);
        Assert.Empty(ran);
        TapClose();
        // Outlasts the wait bound, so a first callback still held by a timeout would have run by
        // now.
        _host.RunFrames(400);
        Assert.Equal(["second"], ran);
    }

    /// <summary>
    /// The scene is not loaded and the constructor cleared the instance, so there is no manager. No
    /// frame is run either: the callback must come within the call itself.
    /// </summary>
    [Fact]
    public void Without_an_ad_manager_the_game_goes_on_at_once()
    {
        int closes = 0;
        AdManager.ShowInterstitial(() => closes++);
        Assert.Equal(1, closes);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no AdManager"));
    }
}
