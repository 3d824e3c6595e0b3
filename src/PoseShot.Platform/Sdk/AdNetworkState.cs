/*
 * Runs one world's interstitials as a small state machine: each ad unit has a slot that goes from
 * Idle through Loading, Ready and Showing back to Idle. SetSdkKey has to come before Initialize,
 * and Initialize before Load. Load only arms two countdowns; Advance, called once a frame by the
 * driver, runs them down and raises the outcome. Show spends a ready slot on an overlay, whose
 * callback leads to Close. ShowingSlot holds the one slot on screen and blocks other shows until
 * then.
 */
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Sdk;

/// <summary>One world's ad network: the SDK key, the interstitial slots, the creatives and the driver.</summary>
internal sealed class AdNetworkState(World? world)
{
    /// <summary>
    /// Idle is the zero value, so a new slot starts there without being set.
    /// </summary>
    internal enum SlotState { Idle, Loading, Ready, Showing }

    internal sealed class Slot(string adUnitId)
    {
        public readonly string AdUnitId = adUnitId;
        public SlotState State;
        /// <summary>Seconds until the load finishes; infinite when it never will.</summary>
        public float Remaining;
        /// <summary>Seconds the load may still go unanswered before it is given up.</summary>
        public float GiveUpIn;
        /// <summary>
        /// Fixed when the load is requested; a mode change during the delay does not alter the
        /// outcome.
        /// </summary>
        public bool LoadFails;
        public AdOverlay? Overlay;
        /// <summary>
        /// The title stays empty until Show picks a creative, and FinishLoad empties it again for
        /// the next ad.
        /// </summary>
        public AdInfo Info = new(adUnitId, "");
    }

    readonly World? _world = world;
    readonly List<Slot> _slots = new();
    /// <summary>
    /// Null until a show first needs a creative, then kept, even when empty: files added later are
    /// not picked up.
    /// </summary>
    List<AdCreative>? _creatives;
    int _nextCreative;
    string? _sdkKey;
    bool _pendingInitNotice;
    /// <summary>
    /// The last unknown mode text warned about, so repeated reads of the same text log one warning.
    /// </summary>
    string? _warnedMode;
    AdNetworkDriver? _driver;

    public event Action? SdkInitialized;
    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdErrorInfo>? LoadFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdErrorInfo, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? Hidden;

    public bool InitializeCalled { get; private set; }
    public Slot? ShowingSlot { get; private set; }

    /// <summary>
    /// The world's own settings win over the current ones, and letter case is ignored.
    /// </summary>
    public AdNetworkMode ReadMode()
    {
        var text = (_world?.Settings ?? Settings.Current).Get("Ads:Mode", "normal");
        switch (text.ToLowerInvariant())
        {
            case "normal": return AdNetworkMode.Normal;
            case "fail-load": return AdNetworkMode.FailLoad;
            case "fail-display": return AdNetworkMode.FailDisplay;
            case "never-ready": return AdNetworkMode.NeverReady;
        }
        if (_warnedMode != text)
        {
            _warnedMode = text;
            Log.Warning($"ads: unknown mode '{text}' (normal, fail-load, fail-display, never-ready); using normal");
        }
        return AdNetworkMode.Normal;
    }

    public void SetSdkKey(string sdkKey)
    {
        if (string.IsNullOrWhiteSpace(sdkKey)) throw new ArgumentException("the ad SDK key is empty", nameof(sdkKey));
        _sdkKey = sdkKey;
    }

    public void Initialize(IReadOnlyList<string>? adUnitIds)
    {
        if (_sdkKey is null)
        {
            Log.Error("ads: InitializeSdk called before SetSdkKey; the SDK stays off");
            return;
        }
        EnsureDriver();
        if (!InitializeCalled) Log.Info($"ads: SDK initialising with key {SdkKeys.Mask(_sdkKey)}");
        // Set before the loop below, because Load refuses units while this is false. The notice
        // itself waits for the next Advance, and a repeated call raises it again.
        InitializeCalled = true;
        _pendingInitNotice = true;
        if (adUnitIds is not null)
            foreach (var id in adUnitIds) Load(id);
    }

    public void Load(string adUnitId)
    {
        var slot = SlotFor(adUnitId);
        if (!InitializeCalled)
        {
            LoadFailed?.Invoke(adUnitId, new AdErrorInfo(AdErrorCode.NotInitialized, "the SDK is not initialised"));
            return;
        }
        // A repeated request is dropped without any notification; the load or ad already in the
        // slot answers for it.
        if (slot.State != SlotState.Idle) return;
        var mode = ReadMode();
        slot.State = SlotState.Loading;
        slot.LoadFails = mode == AdNetworkMode.FailLoad;
        // Infinity less a frame time stays infinite, so a never-ready load ends only through
        // GiveUpIn. With a delay of 0.5 and a timeout of 10, a normal load finishes after half a
        // second and a never-ready one fails after ten.
        slot.Remaining = mode == AdNetworkMode.NeverReady ? float.PositiveInfinity : AdNetwork.LoadDelaySeconds;
        slot.GiveUpIn = AdNetwork.LoadTimeoutSeconds;
    }

    /// <summary>
    /// Looks without SlotFor, so asking about an unknown unit adds no slot.
    /// </summary>
    public bool IsReady(string adUnitId)
    {
        for (int i = 0; i < _slots.Count; i++)
            if (_slots[i].AdUnitId == adUnitId) return _slots[i].State == SlotState.Ready;
        return false;
    }

    public void Show(string adUnitId)
    {
        var slot = SlotFor(adUnitId);
        // Tested before the slot is touched, so a ready ad refused here stays ready for a later
        // show.
        if (ShowingSlot is not null) { FailDisplay(slot, AdErrorCode.AlreadyShowing, "an interstitial is already on screen"); return; }
        if (slot.State != SlotState.Ready) { FailDisplay(slot, AdErrorCode.NotReady, "no interstitial is ready"); return; }
        // A ready ad is spent by a show attempt, shown or not.
        slot.State = SlotState.Idle;
        if (ReadMode() == AdNetworkMode.FailDisplay) { FailDisplay(slot, AdErrorCode.DisplayFailed, "display failure switched on"); return; }
        var creative = NextCreative();
        if (creative is null || _world is null || _driver is null)
        {
            FailDisplay(slot, AdErrorCode.NoCreative, _world is null ? "no world to draw in" : "no creative under Assets/Ads");
            return;
        }
        slot.Info = new AdInfo(adUnitId, creative.title);
        slot.Overlay = new AdOverlay(_world, _driver.Node, creative, AdNetwork.CloseDelaySeconds, () => Close(slot));
        slot.State = SlotState.Showing;
        // Set before Displayed is raised, so its handlers already see the ad as showing.
        ShowingSlot = slot;
        Log.Info($"ads: showing '{creative.title}' for unit {SdkKeys.Mask(adUnitId)}");
        Displayed?.Invoke(adUnitId, slot.Info);
    }

    /// <summary>
    /// Leaves the slot's state as the caller set it; Info is whatever the last load or show left
    /// there.
    /// </summary>
    void FailDisplay(Slot slot, AdErrorCode code, string message)
    {
        Log.Warning($"ads: display failed for unit {SdkKeys.Mask(slot.AdUnitId)}: {message}");
        DisplayFailed?.Invoke(slot.AdUnitId, new AdErrorInfo(code, message), slot.Info);
    }

    void Close(Slot slot)
    {
        // A second close of the same ad ends here, so Hidden is raised once per show.
        if (slot.State != SlotState.Showing) return;
        slot.Overlay?.Dispose();
        slot.Overlay = null;
        slot.State = SlotState.Idle;
        // Cleared before Hidden is raised, so a handler can load this unit again or show another
        // ready one at once.
        ShowingSlot = null;
        Hidden?.Invoke(slot.AdUnitId, slot.Info);
    }

    /// <summary>One frame of the network, from its driver: the initialised notice, loads finishing, countdowns.</summary>
    public void Advance(float dt)
    {
        if (_pendingInitNotice)
        {
            _pendingInitNotice = false;
            SdkInitialized?.Invoke();
        }
        // By index: a notification's handler may request a load, which can add a slot.
        for (int i = 0; i < _slots.Count; i++)
        {
            // The count is read afresh each turn, so a slot added by a handler is counted down in
            // this same frame.
            var s = _slots[i];
            if (s.State == SlotState.Loading)
            {
                s.Remaining -= dt;
                s.GiveUpIn -= dt;
                // A little slack so a delay that is a whole number of frames ends on that frame despite float sums.
                if (s.Remaining <= 1e-4f) FinishLoad(s);
                else if (s.GiveUpIn <= 1e-4f) GiveUp(s);
            }
            else if (s.State == SlotState.Showing)
            {
                s.Overlay?.Advance(dt);
            }
        }
    }

    void FinishLoad(Slot s)
    {
        // A switched-off load fails here, after the usual delay, rather than inside Load.
        if (s.LoadFails)
        {
            s.State = SlotState.Idle;
            LoadFailed?.Invoke(s.AdUnitId, new AdErrorInfo(AdErrorCode.NoFill, "load failure switched on"));
            return;
        }
        // Ready comes before the notification, so a handler may call Show straight away.
        s.State = SlotState.Ready;
        s.Info = new AdInfo(s.AdUnitId, "");
        Loaded?.Invoke(s.AdUnitId, s.Info);
    }

    /// <summary>A load that has had no answer within the bound fails, so a new one can be asked for.</summary>
    void GiveUp(Slot s)
    {
        s.State = SlotState.Idle;
        string message = $"no answer within {AdNetwork.LoadTimeoutSeconds:0.##} s";
        Log.Warning($"ads: load given up for unit {SdkKeys.Mask(s.AdUnitId)}: {message}");
        LoadFailed?.Invoke(s.AdUnitId, new AdErrorInfo(AdErrorCode.Timeout, message));
    }

    /// <summary>
    /// Finds the unit's slot or adds one. Slots are never removed, so indexes stay valid while
    /// Advance walks the list.
    /// </summary>
    Slot SlotFor(string adUnitId)
    {
        for (int i = 0; i < _slots.Count; i++)
            if (_slots[i].AdUnitId == adUnitId) return _slots[i];
        var s = new Slot(adUnitId);
        _slots.Add(s);
        return s;
    }

    AdCreative? NextCreative()
    {
        if (_world is null) return null;
        _creatives ??= AdCreative.LoadAll(_world.Assets);
        if (_creatives.Count == 0) return null;
        // Takes creatives in turn across all units: with three, the picks are 0, 1, 2, then 0
        // again.
        var c = _creatives[_nextCreative % _creatives.Count];
        _nextCreative++;
        return c;
    }

    void EnsureDriver()
    {
        // A driver that is no longer alive is replaced on the next Initialize; a living one is
        // kept, so slots are not advanced twice a frame.
        if (_world is null || _driver.Alive()) return;
        var node = _world.CreateNode("AdNetwork");
        _world.Scenes.DontDestroyOnLoad(node);
        _driver = node.AddComponent<AdNetworkDriver>();
        _driver.Bind(this);
    }
}
