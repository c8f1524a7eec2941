namespace Zelvan;

/// <summary>What an ad adapter reports about one format.</summary>
public enum AdStatus
{
    LoadFailed = 0,
    LoadSucceeded = 1,
    ShowFailed = 2,
    ShowSucceeded = 3,
    Closed = 4,
    Rewarded = 5,
}

/// <summary>The ad services a format can be served by; the priority digits name them.</summary>
public enum AdService
{
    None = 0,
    Admob = 1,
    /// <summary>A further mediation network; no adapter exists for it in this game.</summary>
    OtherNetwork = 2,
    /// <summary>The in-house SDK.</summary>
    Pellix = 3,
}

/// <summary>
/// Asks the ad manager to pretend: no ad is shown, and <see cref="fakeStatus"/> is handled exactly
/// as if the adapter had reported it.
/// </summary>
public sealed class AdShowingExtension
{
    public AdStatus fakeStatus;

    public AdShowingExtension()
    {
    }

    public AdShowingExtension(AdStatus fakeStatus) => this.fakeStatus = fakeStatus;
}
