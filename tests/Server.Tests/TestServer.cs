using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Fivefold.Server.Tests;

/// <summary>
/// A real companion server on 127.0.0.1 (free port) in a temporary folder, and a client that speaks to it as
/// the game's SDK would: "https://api.fivefold.localhost:PORT/..." connected to loopback, the certificate pinned.
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    public const string HOST = "api.fivefold.localhost";

    /// <summary>
    /// True only when StartAsync chose the folder itself. A folder passed in by the test survives
    /// disposal, so another server can be started on the same data.
    /// </summary>
    private readonly bool ownsFolder;

    private TestServer(CompanionServer server, string dataDir, bool ownsFolder, List<string> log)
    {
        Server = server;
        DataDir = dataDir;
        this.ownsFolder = ownsFolder;
        Log = log;
        // The server was asked for port 0, so the real port is known only from its bound address.
        Port = server.Addresses[0].Port;
        // KeyFor keeps the last 16 characters of the reversed text, which are the first 16 of the
        // host name. The name is longer than that, so the port at the end does not alter the key.
        Key = TestWire.KeyFor(HOST + ":" + Port);
        Http = MakeClient(server.CertificateSha256);
        Http.BaseAddress = new Uri($"https://{HOST}:{Port}");
    }

    public CompanionServer Server { get; }
    public string DataDir { get; }
    public int Port { get; }
    public byte[] Key { get; }
    public HttpClient Http { get; }
    /// <summary>Every line the server logged.</summary>
    public List<string> Log { get; }

    /// <summary>
    /// Read from disk on each use, so it needs the server to have written the file. Trim drops a
    /// trailing line break that would not fit in a header.
    /// </summary>
    public string Token => File.ReadAllText(Path.Combine(DataDir, "operator.token")).Trim();

    /// <summary>
    /// Starts a server with the settings every test server shares (its folder, its log, a quick rules poll, no
    /// registration limit); <paramref name="tweak"/> names what one test changes, as <c>s => s with { ... }</c>.
    /// </summary>
    public static async Task<TestServer> StartAsync(Func<ServerSettings, ServerSettings>? tweak = null, string? dataDir = null)
    {
        var owns = dataDir == null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "fivefold-server-test-" + Guid.NewGuid().ToString("N"));
        var log = new List<string>();
        var settings = new ServerSettings
        {
            DataDir = dataDir,
            Log = line => { lock (log) log.Add(line); },
            RulesPoll = TimeSpan.FromMilliseconds(50),
            // Tests make many devices from one address; the limit has its own test.
            RegistrationsPerHour = 1_000_000,
        };
        if (tweak != null) settings = tweak(settings);
        // Exporters listen to meters by name: each test server has its own, so its figures are its own.
        var server = await CompanionServer.StartAsync(settings, loopbackPort: 0, meterName: "Fivefold.Server." + Guid.NewGuid().ToString("N"));
        return new TestServer(server, dataDir, owns, log);
    }

    /// <summary>An HTTP client that sends "*.localhost" to 127.0.0.1 and trusts exactly the certificate with <paramref name="pinSha256"/>.</summary>
    public static HttpClient MakeClient(string pinSha256, bool followRedirects = true)
    {
        var handler = TestWire.LoopbackHandler(pin => pin == pinSha256);
        handler.AllowAutoRedirect = followRedirects;
        handler.MaxConnectionsPerServer = 256;
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>The cash endpoints: a device signs every request to them.</summary>
    public static readonly HashSet<string> SignedPaths = ["/submitV2_1", "/reviewStatus", "/deliverySubmit", "/deliveryStatus", "/grant", "/balance", "/adStart", "/adFinish", "/mallBuy", "/mallCancel",
        "/lotteryTicket", "/puzzleState", "/puzzlePiece", "/puzzleRedeem"];

    private readonly Dictionary<string, TestDevice> devices = new();
    private static readonly Dictionary<string, TestDevice> AllDevices = new();
    private readonly SemaphoreSlim registering = new(1, 1);

    /// <summary>The key pair of a device id, registered with this server on first use.</summary>
    public async Task<TestDevice> Device(string id)
    {
        await registering.WaitAsync();
        try
        {
            if (devices.TryGetValue(id, out var known)) return known;
            // One key per device id in the whole test run, as a device has one: two servers over one store see the same device.
            TestDevice d;
            lock (AllDevices) d = AllDevices.TryGetValue(id, out var k) ? k : AllDevices[id] = new TestDevice(id);
            var (status, _) = await d.Register(this);
            if (status != HttpStatusCode.OK) throw new InvalidOperationException($"registering {id} answered {status}");
            devices[id] = d;
            return d;
        }
        finally
        {
            registering.Release();
        }
    }

    /// <summary>
    /// Posts an encrypted JSON body and decrypts the answer; the status and the answer (null when not 200).
    /// A cash endpoint's request is signed by the device its body names, as the game's SDK signs it.
    /// </summary>
    public async Task<(HttpStatusCode status, JsonNode? answer)> PostEncrypted(string path, JsonNode body, bool backClaims = true)
    {
        if (backClaims && path == "/submitV2_1") await BackClaims(body);
        // A mall order claims the gift-card balance it is paid from.
        if (backClaims && path is "/deliverySubmit" or "/mallBuy" && body["deviceId"]?.GetValue<string>() is { } buyer && DeviceSignature.IsDeviceId(buyer)
            && body["balance"] is JsonValue b && b.TryGetValue<double>(out var held) && held is > 0 and < 1e6)
            await Fund(buyer, "Devil", held);
        // A freight paid with a coupon spends one the server holds for the device.
        if (backClaims && path == "/deliverySubmit" && body["freight"]?.GetValue<string>() == "coupon" && body["deviceId"]?.GetValue<string>() is { } payer
            && DeviceSignature.IsDeviceId(payer))
            await GiveCoupons(payer, 1);
        // A body without a usable device id goes unsigned (the server refuses it for that).
        var device = SignedPaths.Contains(path) && body["deviceId"]?.GetValueKind() == System.Text.Json.JsonValueKind.String
                     && DeviceSignature.IsDeviceId(body["deviceId"]!.GetValue<string>())
            ? await Device(body["deviceId"]!.GetValue<string>())
            : null;
        return await PostRaw(path, TestWire.Encrypt(body.ToJsonString(), Key), device);
    }

    private readonly Dictionary<string, long> adsLogged = new();

    /// <summary>
    /// Makes the server hold what a review's body claims, as it would for a device that earned it: the
    /// claimed balance in its ledger (an operator's correction) and the claimed rewarded ads in its event log.
    /// Tests of what the server refuses send with <c>backClaims: false</c>.
    /// </summary>
    public async Task BackClaims(JsonNode body)
    {
        if (body["deviceId"]?.GetValueKind() != System.Text.Json.JsonValueKind.String || body["cashInfo"] is not JsonObject cash) return;
        var device = body["deviceId"]!.GetValue<string>();
        if (!DeviceSignature.IsDeviceId(device)) return;
        if (cash["itemCurrency"]?.GetValueKind() == System.Text.Json.JsonValueKind.String && cash["amount"]?.GetValueKind() == System.Text.Json.JsonValueKind.Number
            && cash["amount"]!.GetValue<double>() is var amount && amount is > 0 and < 1e6)
            await Fund(device, cash["itemCurrency"]!.GetValue<string>(), amount);
        if (body["achievement"]?["DATAUPLOADMore_show_ad_number"] is JsonValue v && v.TryGetValue<string>(out var adsText) && long.TryParse(adsText, out var ads))
            await LogRewardedAds(device, Math.Min(ads, 1000));
    }

    /// <summary>What the ledger holds for the device in <paramref name="currency"/>, as the operator API reads it (0 when nothing).</summary>
    public async Task<double> Held(string device, string currency)
    {
        var (_, ledger) = await Operator(HttpMethod.Get, $"/operator/api/devices/{device}/ledger");
        return ledger?["balances"]?.AsArray().FirstOrDefault(b => b!["currency"]!.GetValue<string>() == currency)?["amount"]?.GetValue<double>() ?? 0;
    }

    /// <summary>Brings the device's balance in the ledger up to <paramref name="amount"/> (never down).</summary>
    public async Task Fund(string device, string currency, double amount)
    {
        var held = await Held(device, currency);
        var missing = Math.Round(amount - held, 2);
        if (missing <= 0) return;
        var (status, _) = await Operator(HttpMethod.Post, $"/operator/api/devices/{device}/adjust",
            new JsonObject { ["currency"] = currency, ["amount"] = missing, ["note"] = "test funds" });
        // A currency the rules do not know holds nothing; the review is refused for it.
        if (status != HttpStatusCode.OK && status != HttpStatusCode.BadRequest) throw new InvalidOperationException($"funding {device} answered {status}");
    }

    /// <summary>Brings the device's server-held mall coupons up to <paramref name="count"/> (never down).</summary>
    public async Task GiveCoupons(string device, long count)
    {
        var (_, ledger) = await Operator(HttpMethod.Get, $"/operator/api/devices/{device}/ledger");
        var missing = count - (ledger?["coupons"]?.GetValue<long>() ?? 0);
        if (missing <= 0) return;
        var (status, _) = await Operator(HttpMethod.Post, $"/operator/api/devices/{device}/coupons", new JsonObject { ["count"] = missing, ["note"] = "test coupons" });
        if (status != HttpStatusCode.OK) throw new InvalidOperationException($"giving {device} coupons answered {status}");
    }

    /// <summary>Logs rewarded "ad_show" records for the device, as the SDK writes them, until it has <paramref name="count"/>.</summary>
    public async Task LogRewardedAds(string device, long count)
    {
        long done;
        lock (adsLogged) done = adsLogged.GetValueOrDefault(device);
        while (done < count)
        {
            var n = (int)Math.Min(100, count - done);
            var records = new JsonArray();
            for (var i = 0; i < n; i++)
                records.Add(new JsonObject { ["ev"] = "ad_show", ["deviceId"] = device, ["value"] = "{\"adtype\":\"reward\",\"unitId\":\"ff-reward-main\"}" });
            var status = await PostLogs(new JsonObject { ["__logs__"] = records });
            if (status != HttpStatusCode.OK) throw new InvalidOperationException($"logging ads for {device} answered {status}");
            done += n;
        }
        lock (adsLogged) adsLogged[device] = done;
    }

    /// <summary>Posts an encrypted body, signed by <paramref name="signer"/> when given (<paramref name="headers"/> may change what is sent).</summary>
    public async Task<(HttpStatusCode status, JsonNode? answer)> PostRaw(string path, string encrypted, TestDevice? signer,
        Action<Dictionary<string, string>>? headers = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(encrypted, Encoding.UTF8, "text/plain") };
        if (signer != null)
        {
            var h = signer.Sign("POST", path, encrypted, Server.Context.NowSeconds);
            headers?.Invoke(h);
            foreach (var (k, v) in h) request.Headers.TryAddWithoutValidation(k, v);
        }
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        if (response.StatusCode == HttpStatusCode.OK) return (response.StatusCode, JsonNode.Parse(TestWire.Decrypt(text, Key)));
        return (response.StatusCode, text.StartsWith('{') ? JsonNode.Parse(text) : null);
    }

    /// <summary>
    /// Sends plain JSON with a bearer token; a null token means the server's own, so a test can
    /// pass a different one to try a rejected login. The answer is parsed whatever the status, and
    /// an empty body gives null.
    /// </summary>
    public async Task<(HttpStatusCode status, JsonNode? answer)> Operator(HttpMethod method, string path, JsonNode? body = null, string? token = null)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token ?? Token);
        if (body != null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length > 0 ? JsonNode.Parse(text) : null);
    }

    public async Task<HttpStatusCode> PostLogs(JsonNode body, string? apiVersion = "0.6.0", string? rawSize = null)
    {
        using var response = await PostLogsRaw(body, apiVersion, rawSize);
        return response.StatusCode;
    }

    /// <summary>Posts an event-log batch as the SDK does; the whole answer (the caller disposes it).</summary>
    public Task<HttpResponseMessage> PostLogsRaw(JsonNode body, string? apiVersion = "0.6.0", string? rawSize = null) =>
        PostLogsText(body.ToJsonString(), apiVersion, rawSize);

    /// <summary>As <see cref="PostLogsRaw"/> with the JSON text as it is sent (which may hold what no JSON writer writes).</summary>
    public async Task<HttpResponseMessage> PostLogsText(string json, string? apiVersion = "0.6.0", string? rawSize = null)
    {
        using var content = new StringContent(json, Encoding.UTF8);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json;charset=utf-8");
        if (apiVersion != null) content.Headers.Add("x-log-apiversion", apiVersion);
        content.Headers.Add("x-log-bodyrawsize", rawSize ?? json.Length.ToString());
        return await Http.PostAsync("/logstores/sdklog/track", content);
    }

    /// <summary>A start request as the game's SDK sends it.</summary>
    public static JsonObject StartRequest(string device = "device-0001") => new()
    {
        ["gameId"] = "fivefold",
        ["system"] = "android",
        ["packageName"] = "com.fivefold.merge",
        ["deviceId"] = device,
        ["idfa"] = "",
        ["channel"] = "Organic",
        ["appVersion"] = "1.0.0",
        ["staticInfo"] = new JsonObject { ["gameName"] = "fivefold", ["deviceId"] = device },
        ["width"] = 540,
        ["height"] = 960,
    };

    /// <summary>A review request as the game's SDK sends it, for the default rules' $10 PayPal tier with its counters met.</summary>
    public static JsonObject ReviewRequest(string device = "device-0001", string item = "paypal_10", double value = 10, double balance = 12.5,
        string account = "player@example.com", string currency = "Angel", int ads = 25, int days = 2, string? requestId = null)
    {
        // The defaults meet the tier's conditions: 25 ads against 20 needed, 2 days against 1.
        // Counters are sent as text, the amounts as numbers.
        var o = new JsonObject
        {
            ["gameId"] = "fivefold",
            ["packageName"] = "com.fivefold.merge",
            ["system"] = "android",
            ["deviceId"] = device,
            ["idfa"] = "",
            ["cashInfo"] = new JsonObject
            {
                ["amount"] = balance,
                ["paypalAccount"] = account,
                ["email"] = account,
                ["itemName"] = item,
                ["itemValue"] = value,
                ["itemCurrency"] = currency,
            },
            ["achievement"] = new JsonObject
            {
                ["DATAUPLOADMore_show_ad_number"] = ads.ToString(),
                ["DATAUPLOADMore_active_day"] = days.ToString(),
                ["DATAUPLOADMore_open_times"] = "4",
            },
        };
        // Without an id, repeated calls count as separate reviews; with the same id they count as
        // one.
        if (requestId != null) o["requestId"] = requestId;
        return o;
    }

    public async ValueTask DisposeAsync()
    {
        // The server must stop before the folder goes, since it works with files there. A failed
        // delete is ignored so that cleanup cannot fail a test.
        Http.Dispose();
        await Server.DisposeAsync();
        if (ownsFolder)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
