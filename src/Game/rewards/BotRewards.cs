using System.Globalization;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// The bot's use of the reward features: it owns the game's wall clock and moves it to the next
/// local midnight every <see cref="DAY_SWAPS"/> swaps (within a day the clock runs with the
/// engine's real time, so playing time is what the bot really played that day). Its days end
/// today: the first is as many days back as the run has days after it, so every date the game
/// stores is a real one and a player who opens the folder later finds the next day's rewards due
/// on the next real day (a clock run into the future left none due for weeks). On every new
/// day it claims the login reward, spins the free wheel spin and opens a gift box; whenever an
/// online tier has been reached it claims it; once every mission task is done it takes the payout.
/// Each claim is checked to pay exactly what it shows.
/// </summary>
public sealed class BotRewards
{
    /// <summary>Swaps per simulated day.</summary>
    public const int DAY_SWAPS = 100;

    private readonly World _world;
    private Func<DateTime>? _nowBefore;
    private TimeProvider? _timeBefore;
    private DateTime _dayStart;
    private double _realAtDayStart;
    private int _day = -1;

    public int days { get; private set; }
    public int logins { get; private set; }
    public int onlineTiers { get; private set; }
    public int wheelSpins { get; private set; }
    public int gifts { get; private set; }
    public int missionPayouts { get; private set; }

    /// <summary>False when the world has no global canvas (a bare board scene): nothing is claimed.</summary>
    public bool enabled { get; private set; }

    public BotRewards(World world) => _world = world;

    public string summary => enabled
        ? string.Format(CultureInfo.InvariantCulture, "days:{0},login:{1},online:{2},wheel:{3},gift:{4},mission:{5}", days, logins, onlineTiers, wheelSpins, gifts, missionPayouts)
        : "off";

    /// <summary>Takes the clock for a run of <paramref name="swapTarget"/> swaps, whose last day is today.</summary>
    public void begin(int swapTarget)
    {
        enabled = CanvasGlobal.instance is { } canvas && canvas.World == _world;
        if (!enabled) return;
        _nowBefore = _world.Now;
        var realNow = _nowBefore();
        _realNowAtBegin = realNow;
        _dayStart = realNow.Date.AddDays(-lastDayOf(swapTarget));
        _realAtDayStart = _world.Clock.RealTimeSinceStartup - (realNow - realNow.Date).TotalSeconds;
        _world.Now = now;
        // Playing time and the challenge clock count the bot's frames (it plays faster than real time).
        _timeBefore = _world.Time;
        _world.UseTime(new BotClock(this), _world.SecondsSinceStart);
    }

    public void end()
    {
        if (_nowBefore != null) _world.Now = _nowBefore;
        if (_timeBefore != null) _world.UseTime(_timeBefore, _world.SecondsSinceStart);
        _nowBefore = null;
        _timeBefore = null;
    }

    /// <summary>The world's time while the bot plays: its dates, and seconds that move with its frames.</summary>
    private sealed class BotClock(BotRewards bot) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new DateTimeOffset(DateTime.SpecifyKind(bot.now(), DateTimeKind.Local)).ToUniversalTime();

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => (long)(bot._world.Clock.RealTimeSinceStartup * TimeSpan.TicksPerSecond);
    }

    /// <summary>The index of the last day of a run of <paramref name="swapTarget"/> swaps (a new day every <see cref="DAY_SWAPS"/>).</summary>
    public static int lastDayOf(int swapTarget) => Math.Max(0, (swapTarget - 1) / DAY_SWAPS);

    private DateTime _realNowAtBegin;

    /// <summary>
    /// The bot's date and time; never past the moment the run began (a last day played past it waits
    /// there). Read from that moment, not from the world's clock, which reads this one while the bot plays.
    /// </summary>
    private DateTime now()
    {
        var t = _dayStart.AddSeconds(Math.Max(0, _world.Clock.RealTimeSinceStartup - _realAtDayStart));
        return t < _realNowAtBegin ? t : _realNowAtBegin;
    }

    /// <summary>
    /// Claims what is due after <paramref name="swaps"/> swaps on a resting board; <paramref name="waitUntil"/>
    /// steps frames until its condition holds (false when it never does). An error text, or null.
    /// </summary>
    public string? claimDue(int swaps, Func<Func<bool>, bool> waitUntil)
    {
        if (!enabled) return null;
        var day = swaps / DAY_SWAPS;
        if (day > _day)
        {
            if (_day >= 0)
            {
                // The clock moves to one second past the next midnight (at midnight itself the
                // day's period has not begun yet); the challenge clock follows the date.
                _dayStart = now().Date.AddDays(1);
                _realAtDayStart = _world.Clock.RealTimeSinceStartup - 1;
                MissionHelper.init();
            }
            _day = day;
            days++;
            var error = claimLogin(waitUntil) ?? spinWheel(waitUntil) ?? openGift(waitUntil);
            if (error != null) return error;
        }
        return claimOnline(waitUntil) ?? takeMissionPayout(waitUntil);
    }

    private static CanvasGlobal canvas => CanvasGlobal.instance!;

    private static bool coinPopupClosed() => !canvas.isAlreadyShown<PopupCoinReward>();

    private string? claimLogin(Func<Func<bool>, bool> waitUntil)
    {
        if (!DailyRewardHelper.canSign) return null;
        var s = DailyRewardHelper.signedDay;
        var before = DiamondHelper.diamonds;
        var popup = canvas.showPopupDailyReward();
        if (popup == null) return "the daily popup did not open";
        // The claim pays in the mode of the moment it is tapped (cash mode can arrive from the
        // server while the popup is open); it is read right at the tap, in the same frame.
        var cashAtTap = RmHelper.isRmEnabled;
        popup.onClickButtonSignDailyReward();
        popup.onClickButtonSignDailyReward(); // a double tap pays once
        if (!waitUntil(coinPopupClosed)) return "the login reward's popup never closed";
        var paid = DiamondHelper.diamonds - before;
        var expected = cashAtTap ? 0 : DailyRewardHelper.listDailyRewardCoin[s];
        if (DailyRewardHelper.signedDay != s + 1) return $"login day {s + 1} was counted {DailyRewardHelper.signedDay - s} times";
        if (paid != expected) return $"login day {s + 1} paid {paid} diamonds instead of {expected}";
        logins++;
        return closeAndWait(popup, waitUntil);
    }

    private string? claimOnline(Func<Func<bool>, bool> waitUntil)
    {
        if (!DailyRewardHelper.onlineState().canClaim) return null;
        var tier = DailyRewardHelper.onlineState().nextTier;
        var before = DiamondHelper.diamonds;
        var popup = canvas.showPopupDailyReward();
        if (popup == null) return "the daily popup did not open";
        var cashAtTap = RmHelper.isRmEnabled;
        popup.onClickButtonClaimOnlineReward();
        if (!waitUntil(coinPopupClosed)) return "the online reward's popup never closed";
        var paid = DiamondHelper.diamonds - before;
        var expected = cashAtTap ? 0 : DailyRewardHelper.listOnlineReward[tier].coins;
        if (paid != expected) return $"online tier {tier} paid {paid} diamonds instead of {expected}";
        if (!DailyRewardHelper.isTierClaimed(tier)) return $"online tier {tier} was paid but not marked claimed";
        onlineTiers++;
        return closeAndWait(popup, waitUntil);
    }

    private string? spinWheel(Func<Func<bool>, bool> waitUntil)
    {
        if (TimedRewardHelper.getRewardSnapshot(TimedRewardId.RouletteFree).rewardCount == 0) return null;
        var wheel = canvas.showPopupWheel();
        if (wheel == null) return "the wheel did not open";
        if (!waitUntil(() => wheel.listRouletteItem.Count > 0)) return "the wheel has no prizes";
        wheel.onClickButtonSpinFree();
        if (!wheel.isSpinning) return "the free spin did not start";
        if (!waitUntil(() => !wheel.isSpinning)) return "the wheel never stopped";
        if (wheel.status == RouletteStatus.Free) return "the free spin was not counted";
        wheelSpins++;
        return closeAndWait(wheel, waitUntil);
    }

    private string? openGift(Func<Func<bool>, bool> waitUntil)
    {
        var meta = _world.FindAll<IntervalGiftMeta>().FirstOrDefault();
        if (meta == null || !meta.currentGift.GameObject.ActiveSelf || meta.isClaiming) return null;
        var box = meta.currentGift;
        meta.onClickButtonGift();
        if (!waitUntil(() => !meta.isClaiming && coinPopupClosed())) return "the gift box's reward never ended";
        if (meta.currentGift == box && box.GameObject.ActiveSelf && box.animState != "hidden") return "the gift box did not move on after its reward";
        gifts++;
        return null;
    }

    private string? takeMissionPayout(Func<Func<bool>, bool> waitUntil)
    {
        if (MissionHelper.get3DayMissionProgressEnum() == MissionProgressEnum.Done || !MissionHelper.areAllTasksDone) return null;
        if (_missionRefused) return null;
        var popup = canvas.showPopup3DayMission();
        if (popup == null) return "the missions popup did not open";
        // A tap while the popup still opens does nothing, for the bot as for a player.
        if (!waitUntil(() => !popup.isAnimating)) return "the missions popup never finished opening";
        if (RmHelper.isRmEnabled) popup.onClickButtonWithdraw();
        else popup.onClickButtonRedeemCoin();
        if (!popup.isAnimating && canvas.isAlreadyShown<Popup3DayMission>())
        {
            // The server's rules refused the cash payout (the popup said so and stays): not asked again this run.
            _missionRefused = true;
            return closeAndWait(popup, waitUntil);
        }
        // In cash mode the payout is recorded once its collect popup has credited it.
        if (!waitUntil(() => MissionHelper.get3DayMissionProgressEnum() == MissionProgressEnum.Done)) return "the mission payout was not recorded";
        missionPayouts++;
        return waitUntil(() => !canvas.isAlreadyShown<Popup3DayMission>()) ? null : "the missions popup never closed";
    }

    private bool _missionRefused;

    private static string? closeAndWait(Popup popup, Func<Func<bool>, bool> waitUntil)
    {
        popup.Close();
        return waitUntil(() => !popup.isAnimating && (popup.GameObject.IsDestroyed || !popup.GameObject.ActiveInHierarchy))
            ? null
            : $"{popup.GetType().Name} never closed";
    }
}
