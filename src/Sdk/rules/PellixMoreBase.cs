using System.Collections;
using System.Net.Http.Headers;
using System.Text;
using Fivefold.Engine;

namespace PellixMoreNS;

/// <summary>
/// The encrypted transport of the server rules: the JSON body is encrypted and sent as Base64
/// text, the answer is decrypted the same way. The request runs off the main thread; its
/// callbacks run on the main thread, from a routine of the component that asked.
/// </summary>
public static class PellixMoreBase
{
    /// <summary>Seconds before a request is given up.</summary>
    public const int TIMEOUT_SECONDS = 15;

    /// <summary>
    /// The HTTP client every server-rules request goes through: the SDK's shared one (loopback
    /// names, the pinned certificate). Tests may hand in another.
    /// </summary>
    public static Func<HttpClient> Client { get; set; } = () => PellixNS.PellixHttp.Client;

    /// <summary>
    /// Posts <paramref name="jsonBody"/> encrypted with <paramref name="key"/> to <paramref name="url"/>.
    /// The decrypted answer goes to <paramref name="success"/> (null when it does not decrypt);
    /// an HTTP or network error goes to <paramref name="fail"/> with the status code (0 without one).
    /// </summary>
    public static void HttpPostJson(Component mono, string url, string jsonBody, string key,
        Action<string?> success, Action<long, string> fail)
    {
        string body;
        try
        {
            body = PellixMoreCodec.Encrypt(jsonBody, key);
        }
        catch (ArgumentException e)
        {
            fail(-1, e.Message);
            return;
        }
        // Every request that reads or moves a device's records is signed by the device (the
        // configuration request is the same for every device and goes unsigned).
        Signing? signing = null;
        var device = DeviceKey.DeviceOf(jsonBody);
        if (device != null && Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.AbsolutePath != "/getUTCTime")
            signing = new Signing(uri.GetLeftPart(UriPartial.Authority), uri.AbsolutePath, device, DeviceKey.Current(), key);
        mono.StartRoutine(Exchange(HttpMethod.Post, url, body, TIMEOUT_SECONDS, answer =>
        {
            success(PellixMoreCodec.Decrypt(answer, key));
        }, fail, signing));
    }

    /// <summary>What signing one request needs: the host's origin, the path, the device, its key and the wire key.</summary>
    private sealed record Signing(string Origin, string Path, string Device, System.Security.Cryptography.ECDsa Key, string AesKey);

    /// <summary>A plain GET whose answer text goes to <paramref name="success"/>.</summary>
    public static void HttpGet(Component mono, string url, int timeoutSeconds, Action<string> success, Action<long, string> fail) =>
        mono.StartRoutine(Exchange(HttpMethod.Get, url, null, timeoutSeconds, success, fail));

    private static IEnumerator Exchange(HttpMethod method, string url, string? body, int timeoutSeconds,
        Action<string> success, Action<long, string> fail, Signing? signing = null)
    {
        var task = signing == null ? SendAsync(method, url, body, timeoutSeconds) : SendSignedAsync(url, body!, timeoutSeconds, signing);
        yield return new WaitUntil(() => task.IsCompleted);
        var (code, text, error) = task.Result;
        if (error == null)
        {
            success(text);
            yield break;
        }
        Log.d("pellixMore: http request failed");
        Log.d("pellixMore:" + error);
        fail(code, error);
    }

    /// <summary>Registers the device with the host when it has not yet, then sends the request signed.</summary>
    private static async Task<(long code, string text, string? error)> SendSignedAsync(string url, string body, int timeoutSeconds, Signing s)
    {
        var refused = await DeviceKey.EnsureRegisteredAsync(s.Origin, s.Device, s.Key, s.AesKey,
            (to, registerBody, headers) => SendAsync(HttpMethod.Post, to, registerBody, timeoutSeconds, headers)).ConfigureAwait(false);
        if (refused != null) return (0, "", refused);
        var answer = await SendAsync(HttpMethod.Post, url, body, timeoutSeconds, DeviceKey.Sign(s.Key, s.Device, "POST", s.Path, body)).ConfigureAwait(false);
        // A server that lost the device (a new store) hears from it again at the next request.
        if (answer.code == 401 && answer.text.Contains("unknown device", StringComparison.Ordinal)) DeviceKey.Forget(s.Origin, s.Device);
        return answer;
    }

    private static async Task<(long code, string text, string? error)> SendAsync(HttpMethod method, string url, string? body, int timeoutSeconds,
        Dictionary<string, string>? headers = null)
    {
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
            using var request = new HttpRequestMessage(method, url);
            if (body != null)
            {
                request.Content = new StringContent(body, Encoding.UTF8);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("text/plain");
            }
            if (headers != null)
                foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
            using var response = await Client().SendAsync(request, cts.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return ((long)response.StatusCode, text, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}" + ServerReason(text));
            return ((long)response.StatusCode, text, null);
        }
        catch (OperationCanceledException)
        {
            return (0, "", $"request timed out after {timeoutSeconds} s");
        }
        catch (Exception e)
        {
            // Whatever goes wrong on the way (bad address, refused connection, TLS, a broken
            // answer) is a failed request for the caller, never an exception in the frame loop.
            return (0, "", e.Message);
        }
    }

    /// <summary>": " and the server's one-line reason of a refusal ({"error": ...}), or "".</summary>
    private static string ServerReason(string text)
    {
        if (!text.StartsWith('{')) return "";
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            return doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == System.Text.Json.JsonValueKind.String ? ": " + e.GetString() : "";
        }
        catch (System.Text.Json.JsonException)
        {
            return "";
        }
    }
}
