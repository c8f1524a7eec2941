namespace Fivefold.Platform.AdNetwork;

/// <summary>The ad formats the mediation network serves.</summary>
public enum MediationFormat
{
    Rewarded,
    Interstitial,
    AppOpen,
    Banner,
}

/// <summary>What the network says about one ad it loaded or showed.</summary>
public sealed record MediationAdInfo(string AdUnitIdentifier, string NetworkName, string Placement, double Revenue)
{
    /// <summary>An ad info with nothing in it (an app-open request that timed out has no ad).</summary>
    public static readonly MediationAdInfo Empty = new("", "", "", 0);
}

/// <summary>Why a load or a display did not happen.</summary>
public sealed record MediationError(int Code, string Message)
{
    public const int NO_FILL = 204;
    public const int NOT_READY = -5201;
    public const int ALREADY_SHOWING = -23;
    public const int NOT_INITIALISED = -5601;
}

/// <summary>The reward a rewarded ad grants when it has run to the end.</summary>
public sealed record MediationReward(string Label, int Amount);

/// <summary>
/// The callbacks of one format. The network raises them on its own worker thread, as a vendor SDK
/// does; subscribers must hand them to the main thread before they touch game state.
/// </summary>
public sealed class MediationFormatEvents
{
    public event Action<string, MediationAdInfo>? Loaded;
    public event Action<string, MediationError>? LoadFailed;
    public event Action<string, MediationAdInfo>? Displayed;
    public event Action<string, MediationError, MediationAdInfo>? DisplayFailed;
    public event Action<string, MediationAdInfo>? Clicked;
    public event Action<string, MediationAdInfo>? Hidden;
    public event Action<string, MediationAdInfo>? RevenuePaid;
    public event Action<string, MediationReward, MediationAdInfo>? ReceivedReward;

    public void RaiseLoaded(string unit, MediationAdInfo info) => Loaded?.Invoke(unit, info);
    public void RaiseLoadFailed(string unit, MediationError error) => LoadFailed?.Invoke(unit, error);
    public void RaiseDisplayed(string unit, MediationAdInfo info) => Displayed?.Invoke(unit, info);
    public void RaiseDisplayFailed(string unit, MediationError error, MediationAdInfo info) => DisplayFailed?.Invoke(unit, error, info);
    public void RaiseClicked(string unit, MediationAdInfo info) => Clicked?.Invoke(unit, info);
    public void RaiseHidden(string unit, MediationAdInfo info) => Hidden?.Invoke(unit, info);
    public void RaiseRevenuePaid(string unit, MediationAdInfo info) => RevenuePaid?.Invoke(unit, info);
    public void RaiseReceivedReward(string unit, MediationReward reward, MediationAdInfo info) => ReceivedReward?.Invoke(unit, reward, info);
}
