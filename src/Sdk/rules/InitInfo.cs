namespace PellixMoreNS;

/// <summary>The start request of the server rules: who is asking (game, device, attribution channel).</summary>
public sealed record InitInfo(
    string gameId,
    string system,
    string idfa,
    string appVersion,
    string deviceId,
    string channel,
    string packageName)
{
    /// <summary>The platform name the server rules are asked for.</summary>
    public const string SYSTEM = "android";

    /// <summary>Builds the request from the SDK's device identity and the attribution network.</summary>
    public InitInfo(string gameName, string idfa, string appVersion, string deviceid, string pn, string? channel)
        : this(gameName, SYSTEM, idfa, appVersion, deviceid, channel ?? "", pn)
    {
    }

    /// <summary>Builds the request from the SDK's device identity and the attribution network.</summary>
    public InitInfo(PellixNS.StaticInfo staticInfo, string? channel)
        : this(staticInfo.gameName, staticInfo.idfa, staticInfo.appVersion, staticInfo.deviceid, staticInfo.pn, channel)
    {
    }
}
