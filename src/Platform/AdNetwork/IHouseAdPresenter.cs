namespace Fivefold.Platform.AdNetwork;

/// <summary>The kinds of full-screen house ads and how each may be closed.</summary>
public enum HouseAdKind
{
    /// <summary>Runs a countdown; the reward is earned when it runs out, then a close button shows.</summary>
    Rewarded,
    /// <summary>Closable after a few seconds.</summary>
    Interstitial,
    /// <summary>Shown at start and on return to the foreground; closable after a few seconds.</summary>
    AppOpen,
}

/// <summary>One full-screen house ad to put on screen, with what the presenter tells the network back (on the main thread).</summary>
public sealed class HouseAdShow
{
    public required HouseAdKind Kind { get; init; }
    public required HouseAdCreative Creative { get; init; }

    /// <summary>Rewarded: seconds of the countdown; others: seconds before the close button shows.</summary>
    public required float Seconds { get; init; }

    public Action? OnClicked { get; init; }
    public Action? OnRewardEarned { get; init; }

    /// <summary>The ad left the screen (the player closed it).</summary>
    public Action? OnClosed { get; init; }
}

/// <summary>Draws house ads in the game window above everything else.</summary>
public interface IHouseAdPresenter
{
    /// <summary>True while a full-screen house ad is up.</summary>
    bool IsShowing { get; }

    /// <summary>Puts a full-screen ad up; false when it cannot (one is already showing).</summary>
    bool Present(HouseAdShow show);

    /// <summary>Shows the banner strip with <paramref name="creative"/>, or hides it when null. Safe from any thread.</summary>
    void SetBanner(HouseAdCreative? creative, Action? onClick);
}
