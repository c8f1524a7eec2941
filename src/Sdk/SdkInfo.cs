namespace PellixNS;

/// <summary>Facts about the in-house SDK build itself.</summary>
public static class SdkInfo
{
    /// <summary>The SDK's own version, reported with its identity.</summary>
    public const string Version = "1.0.0";
}
