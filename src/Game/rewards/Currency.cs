namespace Zelvan;

/// <summary>What a price or a grant is paid in.</summary>
public enum Currency
{
    None = 0,
    /// <summary>Watching a rewarded advertisement.</summary>
    Ad = 1,
    Coin = 2,
    Diamond = 3,
    /// <summary>Cash shown to the player as PayPal dollars.</summary>
    Angel = 5,
    /// <summary>Cash shown to the player as Amazon gift-card dollars.</summary>
    Devil = 6,
}

/// <summary>What one reward grants.</summary>
public enum RewardType
{
    Diamond = 0,
    /// <summary>Coins.</summary>
    Gold = 1,
    /// <summary>Angel cash.</summary>
    Agl = 2,
    /// <summary>Devil cash.</summary>
    Dvl = 3,
    PropDestroyOne = 4,
    PropUpgrade = 5,
    PropRearrange = 6,
}

/// <summary>One reward: a kind and a count or amount.</summary>
public sealed class Reward
{
    public RewardType rewardType;
    public int value;

    public Reward(RewardType rewardType, int value)
    {
        this.rewardType = rewardType;
        this.value = value;
    }

    public static Reward diamond(int v) => new(RewardType.Diamond, v);
    public static Reward gold(int v) => new(RewardType.Gold, v);
    public static Reward agl(int v) => new(RewardType.Agl, v);
    public static Reward dvl(int v) => new(RewardType.Dvl, v);
    public static Reward propDestroyOne(int v) => new(RewardType.PropDestroyOne, v);
    public static Reward propUpgrade(int v) => new(RewardType.PropUpgrade, v);
    public static Reward propRearrange(int v) => new(RewardType.PropRearrange, v);

    /// <summary>The booster a booster reward grants, or <see cref="BoosterType.None"/> for any other reward.</summary>
    public static BoosterType toBoosterType(RewardType type) => type switch
    {
        RewardType.PropUpgrade => BoosterType.Upgrade,
        RewardType.PropRearrange => BoosterType.Rearrange,
        RewardType.PropDestroyOne => BoosterType.DestroyOne,
        _ => BoosterType.None,
    };

    public override string ToString() => $"{rewardType} x{value}";
}
