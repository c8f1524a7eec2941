using System.Collections;
using System.Net.Http.Headers;
using System.Text;
using Fivefold.Engine;
using TransportFailure = PellixNS.TransportFailure;
using TransportFailureKind = PellixNS.TransportFailureKind;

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
    /// The decrypted answer goes to <paramref name="success"/>; no answer, an HTTP error status or an
    /// answer that does not decrypt goes to <paramref name="fail"/> with its kind. Exactly one runs.
    /// </summary>
    public static void HttpPostJson(Component mono, string url, string jsonBody, string key,
        Action<string> success, Action<TransportFailure> fail, int timeoutSeconds = TIMEOUT_SECONDS)
    {
        string body;
        try
        {
            body = PellixMoreCodec.Encrypt(jsonBody, key);
        }
        catch (ArgumentException e)
        {
            fail(TransportFailure.Undecodable(e.Message));
            return;
        }
        // Every request that reads or moves a device's records is signed by the device (the
        // configuration request is the same for every device and goes unsigned).
        Signing? signing = null;
        var device = DeviceKey.DeviceOf(jsonBody);
        if (device != null && Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.AbsolutePath != "/getUTCTime")
            signing = new Signing(uri.GetLeftPart(UriPartial.Authority), uri.AbsolutePath, device, DeviceKey.Current(), key);
        mono.StartRoutine(Exchange(HttpMethod.Post, url, body, timeoutSeconds, answer =>
        {
            var text = PellixMoreCodec.Decrypt(answer, key);
            if (text == null) fail(TransportFailure.Undecodable("the answer could not be decrypted"));
            else success(text);
        }, fail, signing));
    }

    /// <summary>What signing one request needs: the host's origin, the path, the device, its key and the wire key.</summary>
    private sealed record Signing(string Origin, string Path, string Device, System.Security.Cryptography.ECDsa Key, string AesKey);

    /// <summary>
    /// The same with the (code, message) failure of the older callers: the decrypted answer goes to
    /// <paramref name="success"/> (null when it does not decrypt); no answer or an HTTP error status
    /// goes to <paramref name="fail"/> with the status code (0 without one).
    /// </summary>
    public static void HttpPostJson(Component mono, string url, string jsonBody, string key,
        Action<string?> success, Action<long, string> fail) =>
        HttpPostJson(mono, url, jsonBody, key, text => success(text), f =>
        {
            if (f.kind == TransportFailureKind.Undecodable) success(null);
            else fail(f.code, f.detail);
        });

    /// <summary>A plain GET whose answer text goes to <paramref name="success"/>, or its failure by kind to <paramref name="fail"/>.</summary>
    public static void HttpGet(Component mono, string url, int timeoutSeconds, Action<string> success, Action<TransportFailure> fail) =>
        mono.StartRoutine(Exchange(HttpMethod.Get, url, null, timeoutSeconds, success, fail));

    /// <summary>A plain GET with the (code, message) failure.</summary>
    public static void HttpGet(Component mono, string url, int timeoutSeconds, Action<string> success, Action<long, string> fail) =>
        HttpGet(mono, url, timeoutSeconds, success, f => fail(f.code, f.detail));

    private static IEnumerator Exchange(HttpMethod method, string url, string? body, int timeoutSeconds,
        Action<string> success, Action<TransportFailure> fail, Signing? signing = null)
    {
        var task = Lockstep.Track(signing == null ? SendAsync(method, url, body, timeoutSeconds) : SendSignedAsync(url, body!, timeoutSeconds, signing));
        yield return new WaitUntil(() => task.IsCompleted);
        var (text, failure) = task.Result;
        if (failure == null)
        {
            success(text);
            yield break;
        }
        Log.d("pellixMore: http request failed");
        Log.d("pellixMore:" + failure.detail);
        fail(failure);
    }

    /// <summary>Registers the device with the host when it has not yet, then sends the request signed.</summary>
    private static async Task<(string text, TransportFailure? failure)> SendSignedAsync(string url, string body, int timeoutSeconds, Signing s)
    {
        var refused = await DeviceKey.EnsureRegisteredAsync(s.Origin, s.Device, s.Key, s.AesKey,
            (to, registerBody, headers) => SendAsync(HttpMethod.Post, to, registerBody, timeoutSeconds, headers)).ConfigureAwait(false);
        if (refused != null) return ("", refused);
        var answer = await SendAsync(HttpMethod.Post, url, body, timeoutSeconds, DeviceKey.Sign(s.Key, s.Device, "POST", s.Path, body)).ConfigureAwait(false);
        // A server that lost the device (a new store) hears from it again at the next request.
        if (answer.failure?.statusCode == 401 && answer.text.Contains("unknown device", StringComparison.Ordinal)) DeviceKey.Forget(s.Origin, s.Device);
        return answer;
    }

    private static async Task<(string text, TransportFailure? failure)> SendAsync(HttpMethod method, string url, string? body, int timeoutSeconds,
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
                return (text, TransportFailure.Http((int)response.StatusCode, response.ReasonPhrase + ServerReason(text)));
            return (text, null);
        }
        catch (OperationCanceledException)
        {
            return ("", TransportFailure.TimedOut(timeoutSeconds));
        }
        catch (Exception e)
        {
            // Whatever goes wrong on the way (bad address, refused connection, TLS, a broken
            // answer) is a failed request for the caller, never an exception in the frame loop.
            return ("", TransportFailure.Unreachable(e.Message));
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
