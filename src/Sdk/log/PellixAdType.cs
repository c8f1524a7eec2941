namespace PellixNS;

/// <summary>The ad-format texts of the "adtype" parameter.</summary>
public static class PellixAdType
{
    public const string REWARD = "reward";
    public const string INTERSTITIAL = "interstitial";
    public const string BANNER = "banner";
    public const string APPOPEN = "appopen";
}
