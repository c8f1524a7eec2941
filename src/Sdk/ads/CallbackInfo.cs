using System.Globalization;
using Fivefold.Platform.AdNetwork;

namespace PellixNS;

/// <summary>Facts about the ad behind a callback.</summary>
public interface CallbackInfo
{
    string GetNetworkFirmId();
    string GetNetworkPlacement();
    string GetAdSourceId();
    Dictionary<string, object> GetAdditionInfo();
}

/// <summary>The mediation network's ad info as a <see cref="CallbackInfo"/>.</summary>
public sealed class MaxCallback(MediationAdInfo adInfo) : CallbackInfo
{
    public MediationAdInfo adInfo { get; } = adInfo ?? MediationAdInfo.Empty;

    /// <summary>The serving network's name.</summary>
    public string GetNetworkFirmId() => adInfo.NetworkName;

    public string GetNetworkPlacement() => "";

    /// <summary>The ad unit identifier.</summary>
    public string GetAdSourceId() => adInfo.AdUnitIdentifier;

    public Dictionary<string, object> GetAdditionInfo() => new();

    /// <summary>The ad's revenue (US dollars).</summary>
    public double GetRevenue() => adInfo.Revenue;

    /// <summary>The parameters an "ad_show" or "ad_click" record carries about the ad.</summary>
    public List<KeyValuePair<string, string?>> ToLogParams() =>
    [
        new("network_firm_id", GetNetworkFirmId()),
        new("network_placement_id", GetNetworkPlacement()),
        new("adsource_id", GetAdSourceId()),
        new("revenue", GetRevenue().ToString("0.######", CultureInfo.InvariantCulture)),
    ];
}

/// <summary>The texts of a format's loading state.</summary>
public static class LoadingStatus
{
    public const string LOADING = "LOADING";
    public const string SUCCESS = "SUCCESS";
    public const string FAILED = "FAILED";
    public const string UNKNOW = "UNKNOW";
}
