using System.Collections;
using Fivefold.Engine;

namespace PellixNS;

/// <summary>
/// What the four listener objects share: each ad event becomes one record in the SDK's event
/// log, and the game's listener hears of it on the main thread one frame later.
/// </summary>
public abstract class BaseAdListener<TListener> where TListener : class
{
    /// <summary>The game's listener of this format (none: events are only logged).</summary>
    public TListener? gameListener;

    /// <summary>The "adtype" of this format's records.</summary>
    protected abstract string AdType { get; }

    /// <summary>Writes one record to the SDK's event log.</summary>
    protected static void Record(PellixLogItem item) => Pellix.Log(item);

    protected void Debug(string what) => PellixBase.Log("[" + GetType().Name + "]" + what);

    public void onLoaded(string unitId)
    {
        Debug("load success!");
        Record(PellixEvent.BuildAdLoad(AdType, unitId));
    }

    public void onLoadFailed(string unitId, string code, string message)
    {
        Debug("load failed! code: " + code);
        Record(PellixEvent.BuildAdLoadFail(AdType, unitId, code, message));
    }

    protected void RecordShow(string unitId, MaxCallback info) => Record(PellixEvent.BuildAdShow(AdType, unitId, info.ToLogParams()));

    protected void RecordClick(string unitId, MaxCallback info) => Record(PellixEvent.BuildAdClick(AdType, unitId, info.ToLogParams()));

    /// <summary>Calls the game's listener on the main thread, one frame from now, if one is set by then.</summary>
    protected void Forward(Action<TListener> call) => MainThreadDispatcher.Instance().Enqueue(ForwardRoutine(call));

    private IEnumerator ForwardRoutine(Action<TListener> call)
    {
        yield return null;
        var target = gameListener;
        if (target != null) call(target);
    }
}

/// <summary>Between the rewarded controller and the game: logs, adds the revenue to the forwarder, forwards.</summary>
public sealed class BaseRewardListener : BaseAdListener<PellixRewardedVideoListener>
{
    protected override string AdType => PellixAdType.REWARD;

    public void onDisplayed(string unitId, MaxCallback info)
    {
        Debug("Reward play start!");
        RecordShow(unitId, info);
        try
        {
            PellixThirdUpload.INSANCE.IncRevenue((float)info.GetRevenue());
        }
        catch (Exception e)
        {
            Log.w($"revenue forwarder failed: {e.Message}");
        }
        Forward(l => l.onRewardedVideoAdPlayStart(unitId, info));
    }

    public void onDisplayFailed(string unitId, string code, string message)
    {
        Debug("Reward play failed! code: " + code);
        Forward(l => l.onRewardedVideoAdPlayFail(unitId, code, message));
    }

    public void onClosed(string unitId, MaxCallback info)
    {
        Debug("Reward play closed!");
        Forward(l => l.onRewardedVideoAdPlayClosed(unitId, info));
    }

    public void onClicked(string unitId, MaxCallback info)
    {
        Debug("Reward play clicked!");
        RecordClick(unitId, info);
        Forward(l => l.onRewardedVideoAdPlayClicked(unitId, info));
    }

    public void onReward(string unitId, MaxCallback info)
    {
        Debug("Reward earned!");
        Forward(l => l.onRewarded(unitId, info));
    }
}

/// <summary>Between the interstitial controller and the game: logs and forwards.</summary>
public sealed class BaseIntersitialListener : BaseAdListener<PellixInterstitialAdListener>
{
    protected override string AdType => PellixAdType.INTERSTITIAL;

    public void onDisplayed(string unitId, MaxCallback info)
    {
        Debug("Interstitial show!");
        RecordShow(unitId, info);
        Forward(l => l.onInterstitialAdShow(unitId, info));
    }

    /// <summary>
    /// The game's interstitial listener has no display-failure callback; an ad that could not be put
    /// on screen ends the game's request like a close, or the game would wait (paused) for a close
    /// that never comes.
    /// </summary>
    public void onDisplayFailed(string unitId, string code, string message, MaxCallback info)
    {
        Debug("Interstitial show failed! code: " + code);
        Forward(l => l.onInterstitialAdClose(unitId, info));
    }

    public void onClosed(string unitId, MaxCallback info)
    {
        Debug("Interstitial closed!");
        Forward(l => l.onInterstitialAdClose(unitId, info));
    }

    public void onClicked(string unitId, MaxCallback info)
    {
        Debug("Interstitial clicked!");
        RecordClick(unitId, info);
        Forward(l => l.onInterstitialAdClick(unitId, info));
    }
}

/// <summary>Between the app-open controller and the game: logs and forwards, including the show time-out.</summary>
public sealed class BaseAppOpenListener : BaseAdListener<PellixAppOpenAdListener>
{
    protected override string AdType => PellixAdType.APPOPEN;

    public void onDisplayed(string unitId, MaxCallback info)
    {
        Debug("AppOpen show!");
        RecordShow(unitId, info);
        Forward(l => l.onAppOpenAdShow(unitId, info));
    }

    /// <summary>
    /// As for interstitials: an app-open ad that could not be put on screen ends the game's request
    /// (as a time-out: nothing was shown), so the game does not stay paused.
    /// </summary>
    public void onDisplayFailed(string unitId, string code, string message, MaxCallback info)
    {
        Debug("AppOpen show failed! code: " + code);
        Forward(l => l.onAppOpenAdTimeout(unitId, info));
    }

    public void onClosed(string unitId, MaxCallback info)
    {
        Debug("AppOpen closed!");
        Forward(l => l.onAppOpenAdClose(unitId, info));
    }

    public void onClicked(string unitId, MaxCallback info)
    {
        Debug("AppOpen clicked!");
        RecordClick(unitId, info);
        Forward(l => l.onAppOpenAdClick(unitId, info));
    }

    public void onTimeout(string unitId, MaxCallback info)
    {
        Debug("AppOpen timeout!");
        Forward(l => l.onAppOpenAdTimeout(unitId, info));
    }
}

/// <summary>Between the banner controller and the game: logs, and calls the game at once (no forward).</summary>
public sealed class BaseBannerListener : BaseAdListener<PellixBannerAdListener>
{
    protected override string AdType => PellixAdType.BANNER;

    public void onImpress(string unitId, MaxCallback info)
    {
        Debug("Banner impress!");
        RecordShow(unitId, info);
        gameListener?.onAdImpress(unitId, info);
    }

    public void onClicked(string unitId, MaxCallback info)
    {
        Debug("Banner clicked!");
        RecordClick(unitId, info);
        gameListener?.onAdClick(unitId, info);
    }
}
