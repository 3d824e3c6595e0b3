using System.Collections;
using PoseShot.Platform.IO;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.Sdk;

namespace PoseShot.Game.Services;

/// <summary>
/// The interstitial after a cleared stage. One instance lives for the whole run (later copies in reloaded scenes
/// remove themselves); it starts the ad SDK at its first frame, keeps one interstitial of <see cref="AD_UNIT_ID"/>
/// loaded and runs the caller's continuation when the ad closes. When no ad can be shown within
/// <see cref="ShowTimeoutSeconds"/>, or its display fails, the continuation runs anyway so the game goes on;
/// it never runs twice. Main thread.
/// </summary>
public sealed class AdManager : Component
{
    public const string SdkKeySetting = "Ads:SdkKey";
    public const string UnitIdSetting = "Ads:UnitId";
    public const string ShowTimeoutSetting = "Ads:ShowTimeout";

    const string BuildSdkKey = "qK9XzYjrBymO8A52loC0-qCcqfptrBQO6r3mNWdP8k8-rbHkmG5sTQNaqNlsnDZgZMAIFyvKlqeT9CJCRQiTia";
    const string BuildUnitId = "cf8afff052a58919";

    /// <summary>The ad SDK key of the application (86 letters, digits and hyphens): the setting, or the build's key.</summary>
    public static string SDK_KEY => Settings.Current.Get(SdkKeySetting, BuildSdkKey);

    /// <summary>The interstitial unit (16 lower-case hexadecimal digits): the setting, or the build's unit.</summary>
    public static string AD_UNIT_ID => Settings.Current.Get(UnitIdSetting, BuildUnitId);

    /// <summary>Seconds to wait for an interstitial before going on without one (default 5).</summary>
    public static float ShowTimeoutSeconds => MathF.Max(0f, Settings.Current.GetFloat(ShowTimeoutSetting, 5f));

    internal static AdManager? _instance;

    /// <summary>The first wait before asking again after a failed load or a timeout; each further failure doubles it.</summary>
    public const float RetryFirstSeconds = 1f;
    /// <summary>The longest wait between requests.</summary>
    public const float RetryMaxSeconds = 30f;

    Callback? _onCloseInterstital;
    bool _subscribed;
    int _failuresInARow;
    float _retryIn = -1f;
    bool _waiting;

    /// <summary>True while a tap is waiting for an interstitial to become ready (the HUD shows "Loading…").</summary>
    public static bool IsWaitingForAd => Kept?._waiting ?? false;

    /// <summary>Seconds until the next load request after failures; negative when none is planned.</summary>
    public static float RetryInSeconds => Kept?._retryIn ?? -1f;

    /// <summary>The wait after <paramref name="failures"/> failures in a row: 1 s, 2 s, 4 s … at most 30 s.</summary>
    public static float BackOffSeconds(int failures) =>
        MathF.Min(RetryMaxSeconds, RetryFirstSeconds * MathF.Pow(2f, Math.Clamp(failures, 1, 16) - 1));

    /// <summary>The kept instance of the running world; one left behind by an earlier world (a new run) does not count.</summary>
    static AdManager? Kept => KeptInstance.IsKept(_instance) ? _instance : null;

    protected override void Awake() => KeptInstance.Claim(ref _instance, this);

    protected override void Start()
    {
        if (_instance == this) InitializeAds();
    }

    protected override void OnDestroy()
    {
        if (_instance != this || !_subscribed) return;
        AdNetwork.InterstitialLoadFailed -= OnAdLoadFailedEvent;
        AdNetwork.InterstitialDisplayFailed -= OnInterstitialAdFailedToDisplayEvent;
        AdNetwork.InterstitialHidden -= OnAdHiddenEvent;
        AdNetwork.InterstitialLoaded -= OnAdLoadedEvent;
        _subscribed = false;
    }

    protected override void Update()
    {
        if (_instance != this || _retryIn < 0f) return;
        _retryIn -= Time.DeltaTime;
        if (_retryIn > 1e-4f) return;
        _retryIn = -1f;
        LoadInterstitial();
    }

    /// <summary>A load failed or a wait timed out: ask again later, waiting longer after each failure in a row.</summary>
    void ScheduleRetry(string why)
    {
        _failuresInARow++;
        float wait = BackOffSeconds(_failuresInARow);
        // A retry already planned keeps its (shorter) time; the failure still lengthens the next wait.
        if (_retryIn < 0f) _retryIn = wait;
        Log.Info($"ads: {why}; asking for a new interstitial in {_retryIn:0.##} s");
    }

    public void InitializeAds()
    {
        AdNetwork.SdkInitialized += OnSdkInitialized;
        AdNetwork.SetSdkKey(SDK_KEY);
        AdNetwork.InitializeSdk();
        InitializeInterstitial();
    }

    static void OnSdkInitialized() { }

    public void InitializeInterstitial()
    {
        AdNetwork.InterstitialLoadFailed += OnAdLoadFailedEvent;
        AdNetwork.InterstitialDisplayFailed += OnInterstitialAdFailedToDisplayEvent;
        AdNetwork.InterstitialHidden += OnAdHiddenEvent;
        // Not one of the three handlers the flow needs: it only ends a run of failures for the back-off.
        AdNetwork.InterstitialLoaded += OnAdLoadedEvent;
        _subscribed = true;
        LoadInterstitial();
    }

    public static void LoadInterstitial() => AdNetwork.LoadInterstitial(AD_UNIT_ID);

    void OnAdLoadFailedEvent(string adUnitID, AdErrorInfo errorInfo) =>
        _instance?.ScheduleRetry(errorInfo.Code == AdErrorCode.Timeout ? $"the interstitial load was given up ({errorInfo.Message})" : "the interstitial did not load");

    void OnAdLoadedEvent(string adUnitID, AdInfo adInfo)
    {
        if (_instance is null) return;
        _instance._failuresInARow = 0;
        _instance._retryIn = -1f;
    }

    void OnInterstitialAdFailedToDisplayEvent(string adUnitID, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        // The caller waits for the close callback alone; without it the game would stay on the result screen.
        _instance?.RunCloseCallback();
        LoadInterstitial();
    }

    void OnAdHiddenEvent(string adUnitID, AdInfo adInfo)
    {
        _instance?.RunCloseCallback();
        LoadInterstitial();
    }

    /// <summary>Cleared before it runs, so a callback that re-enters (or a late notification) cannot run it twice.</summary>
    void RunCloseCallback()
    {
        var callback = _onCloseInterstital;
        _onCloseInterstital = null;
        callback?.Invoke();
    }

    /// <summary>Shows an interstitial as soon as one is ready and runs <paramref name="onClose"/> once it has closed.</summary>
    public static void ShowInterstitial(Callback onClose)
    {
        var kept = Kept;
        if (kept is null)
        {
            Log.Warning("ads: no AdManager in the scene; going on without an interstitial");
            onClose?.Invoke();
            return;
        }
        kept._onCloseInterstital = onClose;
        // One waiting routine at a time: two would both show, and the second show would fail.
        kept.StopAllRoutines();
        kept.StartRoutine(kept.CoShowInterstitial());
    }

    IEnumerator CoShowInterstitial()
    {
        float waited = 0f;
        float limit = ShowTimeoutSeconds;
        string unit = AD_UNIT_ID;
        while (true)
        {
            if (AdNetwork.IsInterstitialReady(unit))
            {
                _waiting = false;
                AdNetwork.ShowInterstitial(unit);
                yield break;
            }
            if (waited >= limit - 1e-4f)
            {
                _waiting = false;
                Log.Warning($"ads: no interstitial ready after {limit:0.##} s; going on without one");
                ScheduleRetry("the wait for an interstitial timed out");
                RunCloseCallback();
                yield break;
            }
            _waiting = true;
            yield return null;
            waited += Time.DeltaTime;
        }
    }
}
