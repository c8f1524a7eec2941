using Fivefold.Engine;
using Fivefold.Platform.AdNetwork;

namespace PellixNS;

/// <summary>
/// The banner: created once at a screen position and shown or hidden on request; the network
/// loads and refreshes it by itself, so there is no reload back-off here.
/// </summary>
public sealed class MaxBannerController
{
    /// <summary>The banner's background colour (white).</summary>
    public const uint BACKGROUND = 0xFFFFFFFF;

    public string placementId = "";
    public readonly BaseBannerListener listener = new();
    public bool hasInit;

    /// <summary>Whether a load shows the banner by itself (never set: the game asks for it).</summary>
    public bool canShow;

    private readonly IMediationSdk _sdk;
    private MainThreadDispatcher? _dispatcher;

    public MaxBannerController(IMediationSdk sdk)
    {
        _sdk = sdk;
        var e = sdk.Events(MediationFormat.Banner);
        e.Loaded += (unit, info) => OnMain(unit, () =>
        {
            listener.onLoaded(unit);
            if (canShow) ShowOrReShowBanner();
        });
        e.LoadFailed += (unit, error) => OnMain(unit, () => listener.onLoadFailed(unit, error.Message, ""));
        e.Displayed += (unit, info) => OnMain(unit, () => listener.onImpress(unit, new MaxCallback(info)));
        e.Clicked += (unit, info) => OnMain(unit, () => listener.onClicked(unit, new MaxCallback(info)));
    }

    public void Init(string id, int pos)
    {
        if (id == null || id.Length < 4) return;
        _dispatcher = MainThreadDispatcher.Instance();
        placementId = id;
        hasInit = true;
        _sdk.CreateBanner(id, pos);
        _sdk.SetBannerBackgroundColor(id, BACKGROUND);
    }

    public void ShowOrReShowBanner()
    {
        if (hasInit) _sdk.ShowBanner(placementId);
    }

    public void HideBanner()
    {
        if (hasInit) _sdk.HideBanner(placementId);
    }

    /// <summary>The banner is never destroyed; removing it hides it.</summary>
    public void RemoveBanner() => HideBanner();

    private void OnMain(string unit, Action action)
    {
        if (!hasInit || unit != placementId) return;
        _dispatcher?.Enqueue(action);
    }
}
