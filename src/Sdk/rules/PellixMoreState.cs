using System.Collections.Concurrent;
using System.Security.Cryptography;
using Fivefold.Engine.Storage;
using PellixNS;

namespace PellixMoreNS;

/// <summary>
/// What the server-rules client remembers in one world: its live object and the host, folder and
/// hooks it was handed, its store and cash-out book, the grants and rewarded ads it has on their way
/// to the server, its device key and registrations, and its transport's client. The rules' static
/// names (<see cref="PellixMoreSdk.HOST"/>, <see cref="PellixMoreSdk.cacheFolder"/>,
/// <see cref="PellixMoreStore"/>, <see cref="PellixMoreBase.Client"/>, ...) read the current world's.
/// Its notices (<see cref="PellixMoreApi.GrantRefused"/>, <see cref="PellixMoreApi.BalanceAdopted"/>,
/// <see cref="PellixMoreApi.DeviceRenewed"/>) keep one list of listeners for the process, which the game
/// fills once: each is raised on the main thread of the world whose client raised it.
/// </summary>
internal sealed class PellixMoreState
{
    /// <summary>The current world's.</summary>
    public static PellixMoreState Current => SdkServices.Of(static () => new PellixMoreState());

    // The client object and what start-up hands it.
    internal PellixMoreSdk? Instance;
    internal string? Host;
    internal long ActivationInstantMs;
    internal Func<string> StaticInfoJson = () => Pellix.GetStaticInfo()?.toJson() ?? "{}";
    internal Func<(int width, int height)>? ScreenSize;
    internal Action<string, Dictionary<string, string>> LogSink =
        (name, param) => Pellix.Log(name, param.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value)));
    internal Action<string, string>? WebViewStarter;
    internal string? CacheFolder;
    internal readonly ConcurrentQueue<Action> MainThreadWork = new();
    internal string? RefusedHost;

    // The store and the cash-out book.
    internal PrefView? StoreView;
    internal long BookVersion;

    // Grants, balance questions and rewarded ads on their way to the server.
    internal readonly List<RewardedAd> Ads = [];
    internal readonly List<Action> AfterAdsSettled = [];
    internal readonly List<RewardedAd> HeldFinishes = [];
    internal int AdCountReads;
    internal readonly HashSet<string> GrantsInFlight = [];
    internal int BalanceAsks;
    internal long Answers;
    internal readonly Dictionary<string, long> GrantAnswerSeen = [];

    // The device key, its registrations and the ids given up for fresh ones.
    internal string SupportCode = "";
    internal readonly object KeyGate = new();
    internal ECDsa? Key;
    internal PrefView? KeyView;
    internal readonly ConcurrentDictionary<string, Lazy<Task<TransportFailure?>>> Registrations = new();
    internal readonly ConcurrentDictionary<string, Lazy<string>> Successors = new();
    internal readonly ConcurrentQueue<string> Renewals = new();

    // The transport and the revenue forwarder's steps.
    internal Func<HttpClient> Client = () => PellixHttp.Client;
    internal Action<float, string, string>? UploadAddToCart =
        (value, currency, name) => PellixThirdUpload.INSANCE.UploadAddToCart(value, currency, name);
    internal Action<float, string, string>? UploadInitCheckout =
        (value, currency, name) => PellixThirdUpload.INSANCE.UploadInitCheckout(value, currency, name);
}
