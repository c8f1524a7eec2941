using System.Text;
using System.Text.Json;
using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Storage;
using Fivefold.Server;
using PellixMoreNS;
using Zelvan;
using PellixHttp = PellixNS.PellixHttp;

namespace Fivefold.Game.Tests.Cash;

/// <summary>
/// A headless world whose game store and server-rules store are one in-memory store, with the server
/// rules started against a real companion server on the loopback (default rules, cash mode on).
/// </summary>
public abstract class CashWorld : IDisposable
{
    private readonly EmbeddedServer _server;
    private readonly HttpClient _client;
    /// <summary>
    /// A new folder for each instance, so no test sees another's rules, token or ledger files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fivefold-cash-" + Guid.NewGuid().ToString("N"));

    protected CashWorld() : this(null)
    {
    }

    /// <summary>A world whose server starts from the default rules as <paramref name="editRules"/> changed them (an operator's edit).</summary>
    protected CashWorld(Action<System.Text.Json.Nodes.JsonObject>? editRules)
    {
        Log.ToStandardError = false;
        Directory.CreateDirectory(_dir);
        // The world first: the store, the wallets and the SDK's settings below are this world's.
        World = new World(new HeadlessBackend(1f / 60f), seed: 5) { DataDir = _dir };
        Store = PrefStore.InMemory();
        PlayerPrefs.Init(Store);
        PellixMoreStore.Use(Store.Protected);
        CoinHelper.initCoins();
        CouponHelper.init();
        PellixMoreSdk.cacheFolder = _dir;
        PellixMoreSdk.staticInfoJson = () => "{\"gameName\":\"fivefold\",\"deviceId\":\"dev-cash\"}";
        if (editRules != null) Fivefold.Tests.Shared.TestCompanion.WriteRules(Path.Combine(_dir, "server"), editRules);
        // A test's ads finish at once, and the server is told so (as the game tells it for its bot).
        _server = EmbeddedServer.StartAsync(Path.Combine(_dir, "server"), null, fastClock: false, adsAtOnce: true).GetAwaiter().GetResult();
        _client = PellixHttp.CreateClient(() => _server.CertificateSha256.ToUpperInvariant());
        PellixMoreBase.Client = () => _client;
        PellixMoreSdk.HOST = _server.LogicalHost;
        DvlMallSync.resetForTests();

        Sdk = new GameObject("PellixMoreSdk", world: World).AddComponent<PellixMoreSdk>();
        var calls = new List<string>();
        PellixMoreSdk.Init(new InitInfo("fivefold", "", "1.0.0", "dev-cash", "com.fivefold.merge", "Organic"), _ => calls.Add("open"), r => calls.Add(r));
        StepUntil(() => calls.Count > 0);
        Assert.Equal(["open"], calls);
        // The balances the server holds are read once cash mode opens; a test starts after that.
        StepUntil(() => !CashSync.Busy);
        ShellServices.connectFeatureEvents();
        RmHelper.setPellixMoreStatus(PellixMoreStatus.DATAUPLOADMore_OPEN);
        RmHelper.reInit();
    }

    /// <summary>The companion server's data folder (its store, rules and operator token).</summary>
    protected string ServerDir => Path.Combine(_dir, "server");

    protected PrefStore Store { get; }
    protected World World { get; }
    protected PellixMoreSdk Sdk { get; }

    /// <summary>The server's name at a loopback port nothing listens on: a request to it is refused at once, as when the server cannot be reached.</summary>
    protected static string UnreachableHost()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return EmbeddedServer.HOST_NAME + ":" + port;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds (network answers take real time).</summary>
    protected void StepUntil(Func<bool> done, double maxSeconds = 10)
    {
        // The limit is wall-clock time, not game time. Each round steps one frame of 1/60 second
        // and then sleeps briefly, which gives the server and client threads time to answer.
        var until = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!done() && DateTime.UtcNow < until)
        {
            World.Step(1f / 60f);
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "timed out waiting");
    }

    /// <summary>
    /// Gives this device <paramref name="amount"/> of <paramref name="currency"/> where the money lives (the
    /// server's ledger) and <paramref name="ads"/> rewarded ads in the server's event log, then lets the SDK adopt the balance.
    /// </summary>
    protected void Earn(string currency, double amount, int ads = 0)
    {
        var token = Path.Combine(_dir, "server", OperatorToken.FILE_NAME);
        if (amount > 0) Fivefold.Tests.Shared.ServerCash.Give(_client, _server.LogicalHost, token, "dev-cash", currency, amount).GetAwaiter().GetResult();
        if (ads > 0) Fivefold.Tests.Shared.ServerCash.VerifyAds((path, body) => SignedPost(path, body), "dev-cash", ads).GetAwaiter().GetResult();
        // A record of today in the device's event log: the day counts as active.
        if (ads > 0) Fivefold.Tests.Shared.ServerCash.LogRewardedAds(_client, _server.LogicalHost, "dev-cash", 1).GetAwaiter().GetResult();
        bool? synced = null;
        PellixMoreApi.SyncBalances(ok => synced = ok);
        StepUntil(() => synced != null);
        Assert.True(synced, "the balances were not read from the server");
    }

    /// <summary>Gives this device <paramref name="count"/> mall coupons where they live (the server, an operator's correction), then lets the game adopt the count.</summary>
    protected void GiveCoupons(int count)
    {
        if (count > 0) Operator(HttpMethod.Post, "devices/dev-cash/coupons", $$"""{"count": {{count}}, "note": "test coupons"}""").GetAwaiter().GetResult();
        bool? synced = null;
        PellixMoreApi.SyncBalances(ok => synced = ok);
        StepUntil(() => synced != null);
        Assert.True(synced, "the balances were not read from the server");
    }

    /// <summary>Watches <paramref name="count"/> rewarded ads the server verifies for this device (its impressions issued and completed).</summary>
    protected void VerifyAds(int count) =>
        Fivefold.Tests.Shared.ServerCash.VerifyAds((path, body) => SignedPost(path, body), "dev-cash", count).GetAwaiter().GetResult();

    /// <summary>A request of this device as its SDK sends it: encrypted with the host's key and signed with the device's key.</summary>
    protected async Task<string> SignedPost(string path, string json)
    {
        var key = PellixMoreSdk.RequestKey()!;
        var body = PellixMoreCodec.Encrypt(json, key);
        using var request = new HttpRequestMessage(HttpMethod.Post, $"https://{_server.LogicalHost}{path}") { Content = new StringContent(body, Encoding.UTF8, "text/plain") };
        foreach (var (k, v) in DeviceKey.Sign(DeviceKey.Current(), "dev-cash", "POST", path, body)) request.Headers.TryAddWithoutValidation(k, v);
        using var answer = await _client.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, text);
        return PellixMoreCodec.Decrypt(text, key)!;
    }

    /// <summary>Calls the operator API with its token.</summary>
    protected Task<JsonElement> Operator(HttpMethod method, string path, string? json = null) =>
        Fivefold.Tests.Shared.TestCompanion.Operator(_client, _server.LogicalHost, Path.Combine(_dir, "server", OperatorToken.FILE_NAME), method, "/operator/api/" + path, json);

    /// <summary>A plain GET on the server.</summary>
    protected async Task<JsonElement> Get(string path)
    {
        var text = await _client.GetStringAsync($"https://{_server.LogicalHost}{path}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public virtual void Dispose()
    {
        Sdk.GameObject.Destroy();
        World.Step();
        RmHelper.setPellixMoreStatus(PellixMoreStatus.NOT_INIT);
        RmHelper.reInit();
        _server.Dispose();
        _client.Dispose();
        Store.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
