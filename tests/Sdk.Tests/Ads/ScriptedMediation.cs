using Fivefold.Platform.AdNetwork;

namespace Fivefold.Sdk.Tests.Ads;

/// <summary>A mediation network the test drives: it records what the SDK asks and raises the callbacks the test sends, from a thread of its own.</summary>
internal sealed class ScriptedMediation : IMediationSdk
{
    private readonly Dictionary<MediationFormat, MediationFormatEvents> _events = new();
    private readonly Func<double> _now;
    public readonly List<(MediationFormat format, string unit, double at)> loads = new();
    public readonly List<(MediationFormat format, string unit)> shows = new();
    public readonly HashSet<(MediationFormat, string)> ready = new();
    public readonly List<string> calls = new();
    public Action? onInitialized;

    public ScriptedMediation(Func<double> now)
    {
        _now = now;
        foreach (var f in Enum.GetValues<MediationFormat>()) _events[f] = new MediationFormatEvents();
    }

    public bool IsInitialized => onInitialized != null;

    public void Initialize(string sdkKey, bool verbose, Action onInitialized)
    {
        calls.Add("initialize");
        this.onInitialized = onInitialized;
    }

    public void ShowMediationDebugger() => calls.Add("debugger");

    public MediationFormatEvents Events(MediationFormat format) => _events[format];

    public void LoadAd(MediationFormat format, string adUnitId) => loads.Add((format, adUnitId, _now()));

    public bool IsAdReady(MediationFormat format, string adUnitId) => ready.Contains((format, adUnitId));

    public void ShowAd(MediationFormat format, string adUnitId)
    {
        shows.Add((format, adUnitId));
        ready.Remove((format, adUnitId));
    }

    public void CreateBanner(string adUnitId, int position) => calls.Add($"banner {adUnitId} at {position}");

    public void SetBannerBackgroundColor(string adUnitId, uint rgba) => calls.Add($"banner colour {rgba:X8}");

    public void ShowBanner(string adUnitId) => calls.Add("show banner");

    public void HideBanner(string adUnitId) => calls.Add("hide banner");

    /// <summary>Runs <paramref name="raise"/> on another thread and waits for it, as a vendor SDK's callback would arrive.</summary>
    public void FromWorker(Action<MediationFormatEvents> raise, MediationFormat format) =>
        Task.Run(() => raise(_events[format])).Wait();

    public static MediationAdInfo Info(string unit, double revenue = 0.01) => new(unit, "TestNet", "", revenue);
}
