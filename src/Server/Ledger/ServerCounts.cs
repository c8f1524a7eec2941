namespace Fivefold.Server;

/// <summary>
/// The counters a cash-out tier may require, as the server counted them for a device: the rewarded ads it
/// verified (the event log's rewarded ads where verification is not required) and the days the device was
/// active in the event log. A counter the server does not keep reads 0.
/// </summary>
internal static class ServerCounts
{
    public const string ADS = "show_ad_number";
    public const string DAYS = "active_day";

    public static async Task<Func<string, long>> ReadAsync(ServerContext s, string deviceId, CancellationToken ct)
    {
        var activity = await s.Events.DeviceActivityAsync(deviceId, ct);
        var ads = s.Settings.RequireVerifiedAds ? await s.Rewards.VerifiedCountAsync(deviceId, ct) : activity.RewardedShows;
        return name => name switch
        {
            ADS => ads,
            DAYS => activity.ActiveDays,
            _ => 0,
        };
    }
}
