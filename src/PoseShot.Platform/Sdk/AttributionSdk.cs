using PoseShot.Platform.IO;

namespace PoseShot.Platform.Sdk;

/// <summary>The attribution SDK's instance for one API key. Connect may be called any number of times.</summary>
public sealed class AttributionClient
{
    readonly string _apiKey;

    internal AttributionClient(string apiKey) => _apiKey = apiKey;

    /// <summary>How many times this instance has connected in this run.</summary>
    public int ConnectCount { get; private set; }

    /// <summary>The key as logs may show it.</summary>
    public string MaskedKey => SdkKeys.Mask(_apiKey);

    /// <summary>Announces a start of the application; recorded in the log with the key masked.</summary>
    public void Connect()
    {
        ConnectCount++;
        Log.Info($"attribution: connect #{ConnectCount} (api key {MaskedKey})");
    }
}

/// <summary>The attribution SDK: one <see cref="AttributionClient"/> per API key and world. Main thread.</summary>
public static class AttributionSdk
{
    static readonly WorldLocal<Dictionary<string, AttributionClient>> s_clients = new(static _ => new Dictionary<string, AttributionClient>(StringComparer.Ordinal));

    public static AttributionClient GetInstance(string apiKey)
    {
        if (string.IsNullOrWhiteSpace(apiKey)) throw new ArgumentException("the attribution API key is empty", nameof(apiKey));
        var clients = s_clients.Get();
        if (!clients.TryGetValue(apiKey, out var c))
        {
            c = new AttributionClient(apiKey);
            clients.Add(apiKey, c);
        }
        return c;
    }
}
