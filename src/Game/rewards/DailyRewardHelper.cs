using Fivefold.Engine;

namespace Zelvan;

/// <summary>One tier of the online reward: minutes of today's playing time and the diamonds it pays.</summary>
public sealed record OnlineRewardInfo(float mins, int coins);

/// <summary>What the online-reward group shows now.</summary>
public readonly record struct OnlineRewardState(int onlineSeconds, int nextTier, long secondsToNext, bool allClaimed)
{
    /// <summary>The next tier has been reached and can be claimed.</summary>
    public bool canClaim => !allClaimed && secondsToNext <= 0;
}

/// <summary>
/// The rules of the two daily rewards: the seven-day login calendar (one claim per local day,
/// seven in all, counted by "signed_day") and the four online-time tiers of each day (claimed in
/// order once today's playing time passes 3, 7, 12 and 20 minutes).
/// </summary>
public static class DailyRewardHelper
{
    public const string KEY_SIGNED_DAY = "signed_day";
    public const string KEY_CLAIM_DATE = "or_claim_date";
    public const string KEY_CLAIMED_INDEX = "or_claimed_index";
    public const int CALENDAR_DAYS = 7;

    /// <summary>Diamonds of login days 1 to 7.</summary>
    public static readonly IReadOnlyList<int> listDailyRewardCoin = [150, 250, 400, 500, 700, 1000, 2000];

    /// <summary>The online tiers of a day, in the order they unlock.</summary>
    public static readonly IReadOnlyList<OnlineRewardInfo> listOnlineReward =
    [
        new(3, 100), new(7, 200), new(12, 350), new(20, 500),
    ];

    public static int today => DateTimeHelper.dayNumber(DateTimeHelper.now());

    /// <summary>Login days claimed so far, 0 to 7.</summary>
    public static int signedDay => ObscuredPrefs.GetInt(KEY_SIGNED_DAY, 0);

    /// <summary>Today's login reward can be claimed: one left in today's period and the calendar not finished.</summary>
    public static bool canSign => TimedRewardHelper.getRewardSnapshot(TimedRewardId.DailyReward).rewardCount > 0 && signedDay < CALENDAR_DAYS;

    /// <summary>
    /// Claims today's login day: consumes the period's reward, counts the day and returns the index
    /// (0-6) of the day claimed, or -1 when nothing can be claimed now.
    /// </summary>
    public static int sign()
    {
        if (!canSign) return -1;
        TimedRewardHelper.countToNextReward(TimedRewardId.DailyReward);
        var s = signedDay;
        ObscuredPrefs.SetInt(KEY_SIGNED_DAY, s + 1);
        if (!ObscuredPrefs.Save()) Log.w("login calendar could not be saved yet; it stays pending");
        return s;
    }

    /// <summary>The toast of the already-signed button.</summary>
    public static string signedMessage => signedDay < CALENDAR_DAYS ? "You've signed today, comeback tomorrow" : "You've claimed all rewards";

    /// <summary>Whether tier <paramref name="j"/> shows as claimed today.</summary>
    public static bool isTierClaimed(int j)
    {
        var c = ObscuredPrefs.GetInt(KEY_CLAIM_DATE, 0);
        var k = ObscuredPrefs.GetInt(KEY_CLAIMED_INDEX, 0);
        return (c == today && k >= j) || c > today;
    }

    /// <summary>Today's playing time, the next tier and the seconds until it unlocks.</summary>
    public static OnlineRewardState onlineState()
    {
        var o = OnlineTimeHelper.onlineSecondsToday();
        var c = ObscuredPrefs.GetInt(KEY_CLAIM_DATE, 0);
        var k = ObscuredPrefs.GetInt(KEY_CLAIMED_INDEX, 0);
        var t = today;
        int next;
        if (c == t && k < listOnlineReward.Count - 1) next = Math.Max(k + 1, 0);
        else if (c < t) next = 0;
        else return new OnlineRewardState(o, -1, 0, allClaimed: true); // all claimed today, or the clock went back
        var left = (long)(listOnlineReward[next].mins * 60) - o;
        return new OnlineRewardState(o, next, left, allClaimed: false);
    }

    /// <summary>
    /// Claims the next online tier when it has been reached and returns its index, or -1 (nothing is
    /// granted for a tier not yet reached, or on a day behind the stored claim).
    /// </summary>
    public static int claimOnlineReward()
    {
        var state = onlineState();
        if (!state.canClaim) return -1;
        var c = ObscuredPrefs.GetInt(KEY_CLAIM_DATE, 0);
        int tier;
        if (c < today)
        {
            ObscuredPrefs.SetInt(KEY_CLAIM_DATE, today);
            tier = 0;
        }
        else tier = Math.Clamp(ObscuredPrefs.GetInt(KEY_CLAIMED_INDEX, 0) + 1, 0, listOnlineReward.Count - 1);
        ObscuredPrefs.SetInt(KEY_CLAIMED_INDEX, tier);
        if (!ObscuredPrefs.Save()) Log.w("online reward could not be saved yet; it stays pending");
        return tier;
    }

    /// <summary>Something on the daily popup can be claimed right now (for the button's badge).</summary>
    public static bool hasClaimable => canSign || onlineState().canClaim;
}
