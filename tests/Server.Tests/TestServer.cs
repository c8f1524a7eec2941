using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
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

    private readonly bool ownsFolder;

    private TestServer(CompanionServer server, string dataDir, bool ownsFolder, List<string> log)
    {
        Server = server;
        DataDir = dataDir;
        this.ownsFolder = ownsFolder;
        Log = log;
        Port = server.Addresses[0].Port;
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

    public string Token => File.ReadAllText(Path.Combine(DataDir, "operator.token")).Trim();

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
        };
        if (tweak != null) settings = tweak(settings);
        var server = await CompanionServer.StartAsync(settings, loopbackPort: 0);
        return new TestServer(server, dataDir, owns, log);
    }

    /// <summary>An HTTP client that sends "*.localhost" to 127.0.0.1 and trusts exactly the certificate with <paramref name="pinSha256"/>.</summary>
    public static HttpClient MakeClient(string pinSha256, bool followRedirects = true)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = followRedirects,
            ConnectCallback = async (ctx, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, ctx.DnsEndPoint.Port), ct);
                    return new NetworkStream(socket, true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, cert, _, _) =>
                    cert != null && Convert.ToHexStringLower(SHA256.HashData(cert.GetRawCertData())) == pinSha256,
            },
            MaxConnectionsPerServer = 256,
        };
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>Posts an encrypted JSON body and decrypts the answer; the status and the answer (null when not 200).</summary>
    public async Task<(HttpStatusCode status, JsonNode? answer)> PostEncrypted(string path, JsonNode body)
    {
        using var content = new StringContent(TestWire.Encrypt(body.ToJsonString(), Key), Encoding.UTF8, "text/plain");
        using var response = await Http.PostAsync(path, content);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, response.StatusCode == HttpStatusCode.OK ? JsonNode.Parse(TestWire.Decrypt(text, Key)) : null);
    }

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
    public async Task<HttpResponseMessage> PostLogsRaw(JsonNode body, string? apiVersion = "0.6.0", string? rawSize = null)
    {
        var json = body.ToJsonString();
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
        if (requestId != null) o["requestId"] = requestId;
        return o;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        if (ownsFolder)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
