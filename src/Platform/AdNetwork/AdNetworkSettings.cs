namespace Fivefold.Platform.AdNetwork;

/// <summary>
/// How the desktop ad network behaves: how long a load takes, how often it fills, and the
/// house ads' timings. The defaults make load failures and the reload back-off visible in play.
/// </summary>
public sealed class AdNetworkSettings
{
    /// <summary>Seconds a load takes before the network answers.</summary>
    public double LoadLatencySeconds { get; set; } = 1.0;

    /// <summary>Share of loads that bring an ad (0 to 1); the rest fail with "No Fill".</summary>
    public double FillRate { get; set; } = 0.85;

    /// <summary>
    /// Every load fills at once and every ad finishes as soon as it is shown (displayed, reward,
    /// hidden) without drawing anything: the bot plays through the ad paths this way.
    /// </summary>
    public bool FinishAtOnce { get; set; }

    /// <summary>Seconds a rewarded ad runs before it pays and shows its close button.</summary>
    public float RewardedSeconds { get; set; } = 15f;

    /// <summary>Seconds before an interstitial shows its close button.</summary>
    public float InterstitialCloseAfterSeconds { get; set; } = 5f;

    /// <summary>Seconds before an app-open ad shows its close button.</summary>
    public float AppOpenCloseAfterSeconds { get; set; } = 3f;

    /// <summary>Seconds between two banner refreshes while it is shown.</summary>
    public double BannerRefreshSeconds { get; set; } = 30.0;

    /// <summary>Seconds the banner waits before it tries again after a failed load.</summary>
    public double BannerRetrySeconds { get; set; } = 10.0;

    /// <summary>Where a click on a house ad leads (the game's "More Games" page).</summary>
    public string MoreGamesAddress { get; set; } = "";

    /// <summary>Opens an address (the game hands in the opener its settings screen uses).</summary>
    public Func<string, bool>? OpenAddress { get; set; }

    /// <summary>Reads a fill rate from a setting text ("0.85" or "85%"); null when it is not one.</summary>
    public static double? ParseFillRate(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var t = text.Trim();
        var percent = t.EndsWith('%');
        if (percent) t = t[..^1];
        if (!double.TryParse(t, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)) return null;
        // A bare number is a share: "5" is not read as 5% (that is written "5%").
        if (percent) v /= 100.0;
        return v is >= 0 and <= 1 ? v : null;
    }
}
