namespace PoseShot.Platform.Sdk;

/// <summary>How the house-ad network behaves; switched for tests and by the command line ("Ads:Mode").</summary>
public enum AdNetworkMode
{
    Normal,
    /// <summary>Every load ends in a load-failed notification.</summary>
    FailLoad,
    /// <summary>Loads succeed, every show ends in a display-failed notification.</summary>
    FailDisplay,
    /// <summary>Loads never finish.</summary>
    NeverReady,
}

public enum AdErrorCode
{
    NotInitialized,
    NoFill,
    NotReady,
    AlreadyShowing,
    NoCreative,
    DisplayFailed,
    /// <summary>The network gave no answer to a load within <see cref="AdNetwork.LoadTimeoutSeconds"/>.</summary>
    Timeout,
}

/// <summary>Why a load or a display failed.</summary>
public sealed class AdErrorInfo(AdErrorCode code, string message)
{
    public AdErrorCode Code { get; } = code;
    public string Message { get; } = message;
    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>The interstitial a notification is about.</summary>
public sealed class AdInfo(string adUnitId, string creativeName)
{
    public string AdUnitId { get; } = adUnitId;
    /// <summary>The creative's title; empty when none was chosen.</summary>
    public string CreativeName { get; } = creativeName;
}
