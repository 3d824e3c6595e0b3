using PoseShot.Platform.IO;
using PoseShot.Platform.UI;

namespace PoseShot.Platform.Sdk;

/// <summary>
/// The house-ad network: interstitials of the publisher's own titles. A load becomes ready after
/// <see cref="LoadDelaySeconds"/>; a show puts a full-screen canvas over the game with a countdown, then a close
/// button after <see cref="CloseDelaySeconds"/>; a tap on it closes the ad. Main thread only: every notification
/// is raised on it, from the network's per-frame driver or from the close button's click, or at once from
/// <see cref="ShowInterstitial"/> when the display fails. Each world has its own network state.
/// </summary>
public static class AdNetwork
{
    static readonly WorldLocal<AdNetworkState> s_state = new(static w => new AdNetworkState(w));

    internal static AdNetworkState State => s_state.Get();

    /// <summary>Raised on the frame after <see cref="InitializeSdk"/>.</summary>
    public static event Action? SdkInitialized { add => State.SdkInitialized += value; remove => State.SdkInitialized -= value; }

    public static event Action<string, AdInfo>? InterstitialLoaded { add => State.Loaded += value; remove => State.Loaded -= value; }

    public static event Action<string, AdErrorInfo>? InterstitialLoadFailed { add => State.LoadFailed += value; remove => State.LoadFailed -= value; }

    public static event Action<string, AdInfo>? InterstitialDisplayed { add => State.Displayed += value; remove => State.Displayed -= value; }

    public static event Action<string, AdErrorInfo, AdInfo>? InterstitialDisplayFailed { add => State.DisplayFailed += value; remove => State.DisplayFailed -= value; }

    /// <summary>The player closed the interstitial.</summary>
    public static event Action<string, AdInfo>? InterstitialHidden { add => State.Hidden += value; remove => State.Hidden -= value; }

    /// <summary>"Ads:Mode": normal, fail-load, fail-display or never-ready (read at each load and show).</summary>
    public static AdNetworkMode Mode => State.ReadMode();

    /// <summary>"Ads:LoadDelay", seconds from a load request until the interstitial is ready (default 0.5).</summary>
    public static float LoadDelaySeconds => MathF.Max(0f, Settings.Current.GetFloat("Ads:LoadDelay", 0.5f));

    /// <summary>
    /// "Ads:LoadTimeout", seconds a load may go unanswered before it is given up as failed (default 10): a network
    /// that never answers would otherwise hold the slot, and refuse every new load, for the rest of the run.
    /// </summary>
    public static float LoadTimeoutSeconds => MathF.Max(0.1f, Settings.Current.GetFloat("Ads:LoadTimeout", 10f));

    /// <summary>"Ads:CloseDelay", seconds an interstitial shows before its close button appears (default 2).</summary>
    public static float CloseDelaySeconds => MathF.Max(0f, Settings.Current.GetFloat("Ads:CloseDelay", 2f));

    public static void SetSdkKey(string sdkKey) => State.SetSdkKey(sdkKey);

    /// <summary>Starts the SDK. The ad units to preload may be named; none are needed.</summary>
    public static void InitializeSdk(IReadOnlyList<string>? adUnitIds = null) => State.Initialize(adUnitIds);

    /// <summary>Requests an interstitial for the unit; ignored while one is loading, ready or showing.</summary>
    public static void LoadInterstitial(string adUnitId) => State.Load(adUnitId);

    public static bool IsInterstitialReady(string adUnitId) => State.IsReady(adUnitId);

    /// <summary>Shows the unit's ready interstitial; otherwise raises display-failed at once.</summary>
    public static void ShowInterstitial(string adUnitId) => State.Show(adUnitId);

    /// <summary>True while an interstitial covers the screen.</summary>
    public static bool IsShowing => State.ShowingSlot is not null;

    /// <summary>The close button of the interstitial on screen once it has appeared; none otherwise.</summary>
    public static UIButton? CloseButton => State.ShowingSlot?.Overlay?.VisibleCloseButton;
}
