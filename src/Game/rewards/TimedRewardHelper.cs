using System.Collections.Concurrent;
using System.Globalization;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>The rewards counted per period by <see cref="TimedRewardHelper"/>.</summary>
public enum TimedRewardId
{
    DailyReward = 0,
    DailyWheel = 1,
    RouletteFree = 2,
    RouletteAd = 3,
}

/// <summary>How a timed reward's period is measured.</summary>
public enum TimerStyle
{
    /// <summary>The period is a day that starts at a fixed hour.</summary>
    FixedHour = 0,
    /// <summary>Declared for later; no configured reward uses it.</summary>
    Interval = 1,
}

/// <summary>One timed reward: its period rule and how many it gives per period.</summary>
public sealed record TimedRewardInfo(TimedRewardId rewardId, TimerStyle timedStyle, float timedHour, int limitCount);

/// <summary>Rewards left now, and seconds until more come (0 while any are left).</summary>
public readonly record struct RewardSnapshot(int rewardCount, long secondsLeft);

/// <summary>
/// Counts rewards left in the current period for the login calendar and the wheel's spins. A
/// period is a local day starting at a fixed hour; the day number of the last claim and the count
/// left after it are stored, so a day that has not come back yet (clock set back) gives nothing.
/// </summary>
public static class TimedRewardHelper
{
    public const string KEY_LAST_CLAIM = "tr_last_claim_timestamp_{0}";
    public const string KEY_REMAINING = "tr_remaining_reward_count_{0}";

    public static readonly IReadOnlyList<TimedRewardInfo> listRewards =
    [
        new(TimedRewardId.DailyReward, TimerStyle.FixedHour, 0, 1),
        new(TimedRewardId.DailyWheel, TimerStyle.FixedHour, 0, 1),
        new(TimedRewardId.RouletteFree, TimerStyle.FixedHour, 24, 1),
        new(TimedRewardId.RouletteAd, TimerStyle.FixedHour, 24, 19),
    ];

    public static TimedRewardInfo? getInfo(TimedRewardId id)
    {
        for (var i = 0; i < listRewards.Count; i++)
            if (listRewards[i].rewardId == id) return listRewards[i];
        return null;
    }

    // The keys of each reward, made once: the game screen's dots read them every second. Shared by every
    // world (they are the same texts) and read without a lock, so a world's frame never waits on another's.
    private static readonly ConcurrentDictionary<TimedRewardId, (string lastClaim, string remaining)> Keys = new();

    private static (string lastClaim, string remaining) keysOf(TimedRewardId id) =>
        Keys.GetOrAdd(id, static id => (string.Format(CultureInfo.InvariantCulture, KEY_LAST_CLAIM, id), string.Format(CultureInfo.InvariantCulture, KEY_REMAINING, id)));

    public static string keyLastClaim(TimedRewardId id) => keysOf(id).lastClaim;
    public static string keyRemaining(TimedRewardId id) => keysOf(id).remaining;

    /// <summary>Sum of the per-period limits of <paramref name="ids"/> (unknown ids count 0).</summary>
    public static int countRewardLimit(IEnumerable<TimedRewardId> ids) => ids.Sum(id => getInfo(id)?.limitCount ?? 0);

    /// <summary>Now is later than today's midnight plus <paramref name="timedHour"/> hours.</summary>
    public static bool isItPastFixedTimedHour(float timedHour)
    {
        var now = DateTimeHelper.now();
        return now > now.Date.AddHours(timedHour);
    }

    /// <summary>The day number of the current period (today once the fixed hour has passed, else yesterday).</summary>
    public static int periodDayNumber(float timedHour)
    {
        var now = DateTimeHelper.now();
        var day = isItPastFixedTimedHour(timedHour) ? now.Date : now.Date.AddDays(-1);
        return DateTimeHelper.dayNumber(day);
    }

    /// <summary>Rewards left in the current period.</summary>
    public static int getRewardCountFixed(TimedRewardInfo info)
    {
        var p = periodDayNumber(info.timedHour);
        var last = ObscuredPrefs.GetInt(keyLastClaim(info.rewardId), 0);
        if (last == 0 || p > last) return info.limitCount;
        if (p == last) return Math.Clamp(ObscuredPrefs.GetInt(keyRemaining(info.rewardId), 0), 0, info.limitCount);
        return 0; // the clock was set back to before the last claim
    }

    /// <summary>Whole seconds from now until tomorrow's midnight plus the fixed hour.</summary>
    public static long getSecondsLeftFixed(TimedRewardInfo info)
    {
        var now = DateTimeHelper.now();
        return (long)(now.Date.AddDays(1).AddHours(info.timedHour) - now).TotalSeconds;
    }

    public static RewardSnapshot getRewardSnapshot(TimedRewardId id)
    {
        var info = getInfo(id);
        if (info == null) return new RewardSnapshot(0, 0);
        var left = getRewardCountFixed(info);
        return new RewardSnapshot(left, left > 0 ? 0 : getSecondsLeftFixed(info));
    }

    /// <summary>Consumes one reward of the current period, stores the period and what is left, and saves.</summary>
    public static RewardSnapshot countToNextReward(TimedRewardId id)
    {
        var info = getInfo(id);
        if (info == null) return new RewardSnapshot(0, 0);
        var remaining = Math.Max(getRewardCountFixed(info) - 1, 0);
        ObscuredPrefs.SetInt(keyLastClaim(id), periodDayNumber(info.timedHour));
        ObscuredPrefs.SetInt(keyRemaining(id), remaining);
        if (!ObscuredPrefs.Save()) Log.w($"timed reward {id} could not be saved yet; it stays pending");
        return new RewardSnapshot(remaining, remaining > 0 ? 0 : getSecondsLeftFixed(info));
    }
}
