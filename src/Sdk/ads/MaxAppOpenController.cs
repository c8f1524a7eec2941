using System.Collections;
using Fivefold.Engine;
using Fivefold.Platform.AdNetwork;

namespace PellixNS;

/// <summary>
/// The app-open format: one always-loaded ad, and a show request that waits for an ad up to a
/// time-out when none is ready (an ad that arrives in time is shown at once; otherwise the
/// listener hears of the time-out).
/// </summary>
public sealed class MaxAppOpenController(IMediationSdk sdk) : MaxFullScreenController(sdk, MediationFormat.AppOpen)
{
    public readonly BaseAppOpenListener listener = new();
    public bool showIfReady;
    public bool hasShow;
    private int _request;

    protected override string LoadLine => "[appopen]try to load appopen ";

    public bool HasAppOpen() => HasAd();

    public void ShowAppOpenWithTimeout(float timeout)
    {
        PellixBase.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[appopen] Show with timeout:{0};", timeout));
        if (hasInit && HasAd())
        {
            showIfReady = false;
            hasShow = false;
            Show();
            return;
        }
        showIfReady = true;
        hasShow = false;
        if (hasInit)
        {
            PellixBase.Log("[appopen] load and wait");
            Load();
        }
        // Each request has its own time-out; an older one that fires late must not end a newer wait.
        var request = ++_request;
        var dispatcher = MainThreadDispatcher.Instance();
        dispatcher.Enqueue(TimeoutAfter(timeout, request));
    }

    private IEnumerator TimeoutAfter(float timeout, int request)
    {
        yield return new WaitSeconds(timeout);
        if (request != _request || !showIfReady || hasShow) yield break;
        showIfReady = false;
        PellixBase.Log("[appopen] load and timeout");
        listener.onTimeout(placementId, new MaxCallback(MediationAdInfo.Empty));
    }

    protected override void OnAdLoaded(string unit, MediationAdInfo info)
    {
        listener.onLoaded(unit);
        base.OnAdLoaded(unit, info);
        if (showIfReady && !hasShow)
        {
            hasShow = true;
            Show();
        }
    }

    protected override void OnAdLoadFailed(string unit, MediationError error)
    {
        listener.onLoadFailed(unit, error.Message, "");
        base.OnAdLoadFailed(unit, error);
    }

    protected override void OnAdDisplayed(string unit, MediationAdInfo info) => listener.onDisplayed(unit, new MaxCallback(info));

    protected override void OnAdDisplayFailed(string unit, MediationError error, MediationAdInfo info)
    {
        listener.onDisplayFailed(unit, error.Message, "", new MaxCallback(info));
        base.OnAdDisplayFailed(unit, error, info);
    }

    protected override void OnAdHidden(string unit, MediationAdInfo info)
    {
        listener.onClosed(unit, new MaxCallback(info));
        base.OnAdHidden(unit, info);
    }
}
