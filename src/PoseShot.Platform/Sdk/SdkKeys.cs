namespace PoseShot.Platform.Sdk;

/// <summary>Helpers for the SDKs' keys, which must never reach a log in the clear.</summary>
public static class SdkKeys
{
    /// <summary>The key with all but its last four characters hidden ("****WXYZ"); short keys are hidden whole.</summary>
    public static string Mask(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "(none)";
        return key.Length <= 8 ? "****" : "****" + key[^4..];
    }
}
