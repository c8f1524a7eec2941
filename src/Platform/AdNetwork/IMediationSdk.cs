namespace Fivefold.Platform.AdNetwork;

/// <summary>
/// The ad mediation SDK as the in-house SDK uses it: start with a key, per-format load,
/// readiness and show, a banner at a position, and the callbacks of <see cref="MediationFormatEvents"/>
/// (raised on a worker thread).
/// </summary>
public interface IMediationSdk
{
    /// <summary>True once <see cref="Initialize"/> has reported back.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="onInitialized"/> runs on the worker thread when it is ready.</summary>
    void Initialize(string sdkKey, bool verbose, Action onInitialized);

    /// <summary>Opens the network's debugger (the desktop network only logs its state).</summary>
    void ShowMediationDebugger();

    MediationFormatEvents Events(MediationFormat format);

    void LoadAd(MediationFormat format, string adUnitId);

    bool IsAdReady(MediationFormat format, string adUnitId);

    void ShowAd(MediationFormat format, string adUnitId);

    /// <summary>Creates the banner of <paramref name="adUnitId"/> at a position code (7 = bottom centre); it loads and refreshes on its own.</summary>
    void CreateBanner(string adUnitId, int position);

    void SetBannerBackgroundColor(string adUnitId, uint rgba);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);
}
