using PoseShot.Platform.IO;
using PoseShot.Platform.Sdk;

namespace PoseShot.Game.Services;

/// <summary>Announces each start of the main scene to the attribution service.</summary>
public static class AttributionConnector
{
    public const string KeySetting = "Attribution:ApiKey";

    const string BuildKey = "AMW0H4TB5LVDZXL5I5261NAIC1HI23WF";

    /// <summary>The application's attribution API key (32 upper-case letters and digits): the setting, or the build's key.</summary>
    public static string ApiKey => Settings.Current.Get(KeySetting, BuildKey);

    /// <summary>Obtains the SDK's instance for the key and connects it; nothing comes back.</summary>
    public static void Connect(string apiKey) => AttributionSdk.GetInstance(apiKey).Connect();
}
