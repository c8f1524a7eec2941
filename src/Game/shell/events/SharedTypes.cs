namespace Zelvan;

/// <summary>The kinds of advertisement the game shows.</summary>
public enum AdFormat
{
    Interstitial = 0,
    Rewarded = 1,
    Banner = 2,
    AppOpen = 3,
}

/// <summary>The boosters the player can use on single cells.</summary>
public enum BoosterType
{
    None = 0,
    Upgrade = 1,
    Rearrange = 2,
    DestroyOne = 3,
}
