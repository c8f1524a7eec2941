using Fivefold.Engine;

namespace Zelvan;

/// <summary>An inclusive range of whole numbers.</summary>
public readonly record struct MinMaxInt(int min, int max)
{
    /// <summary>A uniform draw from min to max, both included.</summary>
    public int random(GameRandom r) => r.Range(min, max + 1);
}

/// <summary>One kind of wheel prize and the range its amount is drawn from.</summary>
public sealed record WheelPrizeInfo(RewardType rewardType, MinMaxInt amountRange);

/// <summary>
/// The lucky wheel's rules: which prizes fill its slots, how the landing angle picks a slot and
/// what a won prize pays. Every slot is an equal share of the wheel and the spin's extra angle
/// is drawn uniformly, so each slot is equally likely to win.
/// </summary>
public static class WheelHelper
{
    /// <summary>Slots on the wheel.</summary>
    public const int SLOT_COUNT = 10;

    /// <summary>Whole turns every spin makes before its random part.</summary>
    public const float SPIN_BASE_DEGREES = 1800f;

    /// <summary>The random part of a spin: a whole number of degrees from 0 to this, both included.</summary>
    public const int SPIN_RANDOM_DEGREES = 719;

    /// <summary>Spin speed: the spin lasts its angle divided by this many degrees a second.</summary>
    public const float SPIN_DEGREES_PER_SECOND = 300f;

    /// <summary>How many times each cash prize is put on the wheel in cash mode.</summary>
    public const int CASH_PRIZE_COPIES = 3;

    public static readonly IReadOnlyList<WheelPrizeInfo> listPrize =
    [
        new(RewardType.Diamond, new(100, 500)),
        new(RewardType.PropDestroyOne, new(1, 3)),
        new(RewardType.PropRearrange, new(1, 3)),
        new(RewardType.PropUpgrade, new(1, 3)),
        new(RewardType.Agl, new(1, 1)),
        new(RewardType.Dvl, new(1, 1)),
    ];

    public static bool isCash(RewardType t) => t is RewardType.Agl or RewardType.Dvl;

    /// <summary>
    /// The prizes of one fill of <paramref name="n"/> slots, shuffled: in cash mode every prize once
    /// and each cash prize three times in all, otherwise the non-cash prizes; the rest drawn
    /// uniformly from the non-cash prizes.
    /// </summary>
    public static List<WheelPrizeInfo> pickEntries(bool cashMode, int n, GameRandom r)
    {
        var nonCash = listPrize.Where(p => !isCash(p.rewardType)).ToList();
        var entries = new List<WheelPrizeInfo>(nonCash);
        if (cashMode)
            foreach (var p in listPrize.Where(p => isCash(p.rewardType)))
                for (var k = 0; k < CASH_PRIZE_COPIES; k++) entries.Add(p);
        while (entries.Count < n) entries.Add(nonCash[r.Range(0, nonCash.Count)]);
        if (entries.Count > n) entries.RemoveRange(n, entries.Count - n);
        for (var i = 0; i < entries.Count; i++)
        {
            var j = r.Range(i, entries.Count);
            (entries[i], entries[j]) = (entries[j], entries[i]);
        }
        return entries;
    }

    /// <summary>A reward of the prize's kind with an amount drawn from its range.</summary>
    public static Reward getItemReward(WheelPrizeInfo prize, GameRandom r) => new(prize.rewardType, prize.amountRange.random(r));

    /// <summary>
    /// The slot step the wheel settles on from angle <paramref name="angle"/>: within 30 % of a step
    /// past a slot boundary it settles back on it, otherwise on the next one.
    /// </summary>
    public static int settleStep(float angle, int n)
    {
        var step = 360f / n;
        return MathF.Abs(angle % step) < 0.3f * step ? (int)(angle / step) : (int)((angle + step) / step);
    }

    /// <summary>The winning slot of a settle step (slot k sits k steps round from the pointer).</summary>
    public static int winningIndex(int settleStep, int n) => ((settleStep % n) + n) % n;

    /// <summary>
    /// Pays a won prize: diamonds to the wallet, coins to the coin wallet, boosters to their stock.
    /// Cash prizes pay nothing here; their collection event runs when the prize is presented.
    /// </summary>
    public static void credit(Reward reward)
    {
        switch (reward.rewardType)
        {
            case RewardType.Diamond: DiamondHelper.update(reward.value); break;
            case RewardType.Gold: CoinHelper.update(reward.value); break;
            case RewardType.PropDestroyOne:
            case RewardType.PropUpgrade:
            case RewardType.PropRearrange:
                BoosterHelper.update(Reward.toBoosterType(reward.rewardType), reward.value);
                break;
        }
    }

    /// <summary>Consumes one spin of today: the free one while it is left, otherwise an ad spin.</summary>
    public static void consumeSpin()
    {
        if (TimedRewardHelper.getRewardSnapshot(TimedRewardId.RouletteFree).rewardCount > 0) TimedRewardHelper.countToNextReward(TimedRewardId.RouletteFree);
        else TimedRewardHelper.countToNextReward(TimedRewardId.RouletteAd);
    }
}
