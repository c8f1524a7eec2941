using Fivefold.Engine;
using Fivefold.Platform;

namespace Zelvan;

/// <summary>
/// The game's own analytics events and their parameters, over the analytics SDK. Every call is
/// dropped (not queued) while the SDK has not reported itself usable at start-up.
/// </summary>
public static class AnalyticHelper
{
    // Parameter texts are capped so a runaway message cannot bloat the report.
    private const int MaxValueLength = 256;

    /// <summary>An ad of <paramref name="format"/> was shown by <paramref name="service"/>.</summary>
    public static void logEventShowAd(string service, string format) =>
        logEvent("show_ad", [new("service", service), new("format", format)]);

    /// <summary>An ad of <paramref name="format"/> failed to load.</summary>
    public static void logEventLoadAdFailed(string service, string format, string error) =>
        logEvent("load_ad_failed", [new("service", service), new("format", format), new("error", error)]);

    /// <summary>The player asked for a rewarded ad at placement <paramref name="itemId"/>.</summary>
    public static void logEventRequestWatchRewardedAd(string itemId) =>
        logEvent("request_watch_rewarded_ad", "item_id", itemId);

    /// <summary>The player earned the reward of a rewarded ad at placement <paramref name="itemId"/>.</summary>
    public static void logEventWatchRewardedAdSuccess(string itemId) =>
        logEvent("watch_rewarded_ad_success", "item_id", itemId);

    /// <summary>The player gained <paramref name="amount"/> of <paramref name="currency"/>.</summary>
    public static void logEventResourceFlowTypeSource(string currency, long amount, string itemType, string itemId) =>
        logEvent("add_" + currency, [new("amount", amount), new("item_type", itemType), new("item_id", itemId)]);

    /// <summary>The player spent <paramref name="amount"/> of <paramref name="currency"/>.</summary>
    public static void logEventResourceFlowTypeSink(string currency, long amount, string itemType, string itemId) =>
        logEvent("spend_" + currency, [new("amount", amount), new("item_type", itemType), new("item_id", itemId)]);

    /// <summary>Sets a user property ("user_country", "user_language").</summary>
    public static void setUserProperty(string name, string property)
    {
        if (!ready()) return;
        AnalyticsService.SetUserProperty(name, cap(property));
    }

    /// <summary>An event without parameters.</summary>
    public static void logEvent(string name) => logEvent(name, Array.Empty<AnalyticsParameter>());

    /// <summary>An event with one text parameter.</summary>
    public static void logEvent(string name, string parameterName, string value) =>
        logEvent(name, [new AnalyticsParameter(parameterName, value)]);

    /// <summary>An event with one integer parameter.</summary>
    public static void logEvent(string name, string parameterName, long value) =>
        logEvent(name, [new AnalyticsParameter(parameterName, value)]);

    /// <summary>An event with a parameter list; an empty list sends the event without parameters.</summary>
    public static void logEvent(string name, IReadOnlyList<AnalyticsParameter>? parameters)
    {
        if (!ready()) return;
        if (string.IsNullOrEmpty(name))
        {
            Log.w("analytics event without a name dropped");
            return;
        }
        var list = parameters ?? [];
        var sent = new AnalyticsParameter[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            sent[i] = p.Value is string s ? new AnalyticsParameter(p.Name, cap(s)) : p;
        }
        AnalyticsService.LogEvent(name, sent);
    }

    private static bool ready()
    {
        if (!InitScript.analyticsAvailable) return false;
        if (!AnalyticsService.IsOpen && InitScript.instance is { } host && !host.GameObject.IsDestroyed)
        {
            try
            {
                AnalyticsService.Open(host.World.DataDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.w($"analytics file could not be opened: {e.Message}");
            }
        }
        return true;
    }

    private static string cap(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        return s.Length <= MaxValueLength ? s : s[..MaxValueLength];
    }
}
