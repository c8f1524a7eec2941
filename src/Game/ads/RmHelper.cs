using System.Collections;
using Fivefold.Engine;
using PellixMoreNS;

namespace Zelvan;

/// <summary>The server-rules SDK's start-up states.</summary>
public static class PellixMoreStatus
{
    public const string NOT_INIT = "NOT_INIT";
    public const string INITING = "INITING";
    public const string DATAUPLOADMore_OPEN = "DATAUPLOADMore_OPEN";
    public const string DATAUPLOADMore_CLOSE = "DATAUPLOADMore_CLOSE";
}

/// <summary>
/// The cash-mode switch and the game features' way to ask for a rewarded ad: waits up to 5 s
/// behind a loading blocker when none is ready, counts watched ads for the server rules in cash
/// mode and writes the rewarded-ad analytics events.
/// </summary>
public static class RmHelper
{
    /// <summary>Seconds of a 24-hour redemption.</summary>
    public const int REDEEM_24H_AM_DURATION_SEC = 86400;

    /// <summary>Seconds the loading blocker waits for a rewarded ad.</summary>
    public const float REWARDED_WAIT_SECONDS = 5f;

    /// <summary>Cash mode: the server rules started and start-up does not disable cash features.</summary>
    public static bool isRmEnabled
    {
        get => _isRmEnabledPerWorld.Value;
        private set => _isRmEnabledPerWorld.Value = value;
    }

    private static readonly Fivefold.Engine.PerWorld<bool> _isRmEnabledPerWorld = new(false);

    /// <summary>The server-rules SDK's state as start-up reported it.</summary>
    public static string pellixMoreStatus
    {
        get => _pellixMoreStatusPerWorld.Value;
        private set => _pellixMoreStatusPerWorld.Value = value;
    }

    private static readonly Fivefold.Engine.PerWorld<string> _pellixMoreStatusPerWorld = new(PellixMoreStatus.NOT_INIT);

    /// <summary>Cash mode off, status "NOT_INIT".</summary>
    public static void init()
    {
        isRmEnabled = false;
        pellixMoreStatus = PellixMoreStatus.NOT_INIT;
    }

    public static void setPellixMoreStatus(string status) => pellixMoreStatus = status ?? PellixMoreStatus.NOT_INIT;

    /// <summary>
    /// Re-evaluates cash mode from the status and start-up's switch: a change is announced on the
    /// event bus (<see cref="RdmStatusChangedEvent"/>), then every evaluation, changed or not
    /// (<see cref="RdmStatusEvaluatedEvent"/>), on which the missions and the puzzle challenge
    /// compute their clocks again.
    /// </summary>
    public static void reInit()
    {
        var host = InitScript.instance;
        var enabled = pellixMoreStatus == PellixMoreStatus.DATAUPLOADMore_OPEN && !(host != null && host.disableRdm);
        var changed = enabled != isRmEnabled;
        isRmEnabled = enabled;
        if (changed) RdmStatusChangedEvent.trigger();
        RdmStatusEvaluatedEvent.trigger();
    }

    /// <summary>
    /// Shows a rewarded ad for placement <paramref name="itemId"/>. When none is ready a loading
    /// blocker waits 5 s first; if there is still none the player sees the no-ads toast and
    /// neither callback runs.
    /// </summary>
    public static void showRewardedVideoValidated(string itemId, Action? onSuccess, Action? onFailed)
    {
        if (AdManager.isRewardedAdReady())
        {
            internalShowRewardVideo(itemId, onSuccess, onFailed);
            return;
        }
        var blocker = CanvasGlobal.instance?.showPopupLoadingBlocker();
        // The wait belongs to the blocker: if something else closes it, the request is dropped.
        Component host = blocker != null ? blocker : AdManager.instance;
        host.StartRoutine(waitThenShow(blocker, itemId, onSuccess, onFailed));
    }

    private static IEnumerator waitThenShow(Popup? blocker, string itemId, Action? onSuccess, Action? onFailed)
    {
        yield return new WaitSeconds(REWARDED_WAIT_SECONDS);
        blocker?.Close();
        internalShowRewardVideo(itemId, onSuccess, onFailed);
    }

    private static void internalShowRewardVideo(string itemId, Action? onSuccess, Action? onFailed)
    {
        AdManager.showRewardedVideoValidated(() =>
        {
            if (isRmEnabled) PellixMoreApi.IncShowAdNumber();
            onSuccess?.Invoke();
            AnalyticHelper.logEventWatchRewardedAdSuccess(itemId);
        }, onFailed);
        AnalyticHelper.logEventRequestWatchRewardedAd(itemId);
    }

    /// <summary>
    /// Grants a rewarded ad's reward without showing one: the ad manager still raises its show and
    /// hide events and counts the mission; in cash mode it is counted on the simulated-ad counter,
    /// never on the watched-ad count that cash-out conditions read. Nothing is written to analytics.
    /// </summary>
    public static void fakeShowingRealRewardedAd(Action? callback)
    {
        AdManager.showRewardedVideo(_ =>
        {
            if (isRmEnabled) PellixMoreApi.IncSimulatedAdNumber();
            callback?.Invoke();
        }, new AdShowingExtension(AdStatus.Rewarded));
    }
}
