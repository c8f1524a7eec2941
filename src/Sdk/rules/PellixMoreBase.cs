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
        mono.StartRoutine(Exchange(HttpMethod.Post, url, body, TIMEOUT_SECONDS, answer =>
        {
            success(PellixMoreCodec.Decrypt(answer, key));
        }, fail));
    }

    /// <summary>A plain GET whose answer text goes to <paramref name="success"/>.</summary>
    public static void HttpGet(Component mono, string url, int timeoutSeconds, Action<string> success, Action<long, string> fail) =>
        mono.StartRoutine(Exchange(HttpMethod.Get, url, null, timeoutSeconds, success, fail));

    private static IEnumerator Exchange(HttpMethod method, string url, string? body, int timeoutSeconds,
        Action<string> success, Action<long, string> fail)
    {
        var task = SendAsync(method, url, body, timeoutSeconds);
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

    private static async Task<(long code, string text, string? error)> SendAsync(HttpMethod method, string url, string? body, int timeoutSeconds)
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
            using var response = await Client().SendAsync(request, cts.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return ((long)response.StatusCode, text, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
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
}
