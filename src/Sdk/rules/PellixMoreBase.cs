using System.Collections;
using Fivefold.Engine;
using PellixNS;
using TransportFailure = PellixNS.TransportFailure;
using TransportFailureKind = PellixNS.TransportFailureKind;

namespace PellixMoreNS;

/// <summary>
/// The server rules' requests over the SDK's one transport (<see cref="PellixNS.HttpSender"/>): the
/// JSON body is encrypted and sent as Base64 text, the answer is decrypted the same way, and a
/// request that reads or moves a device's records is signed by the device. The request runs off
/// the main thread; its callbacks run on the main thread, from a routine of the component that asked.
/// </summary>
public static class PellixMoreBase
{
    /// <summary>
    /// The HTTP client every server-rules request goes through: the SDK's shared one (loopback
    /// names, the pinned certificate). Tests may hand in another.
    /// </summary>
    public static Func<HttpClient> Client { get; set; } = () => PellixNS.PellixHttp.Client;

    /// <summary>
    /// Posts <paramref name="jsonBody"/> encrypted with <paramref name="key"/> to <paramref name="url"/>.
    /// The decrypted answer goes to <paramref name="success"/>; no answer, an HTTP error status or an
    /// answer that does not decrypt goes to <paramref name="fail"/> with its kind. Exactly one runs.
    /// The time-out is <see cref="PellixNS.PellixSettings.RulesTimeout"/> unless <paramref name="timeoutSeconds"/> is given.
    /// </summary>
    public static void HttpPostJson(Component mono, string url, string jsonBody, string key,
        Action<string> success, Action<TransportFailure> fail, double? timeoutSeconds = null)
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
        var timeout = timeoutSeconds is { } seconds ? TimeSpan.FromSeconds(seconds) : PellixNS.PellixSettings.RulesTimeout;
        mono.StartRoutine(Exchange(Post(url, body, null), timeout, answer =>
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

    /// <summary>
    /// A plain GET whose answer text goes to <paramref name="success"/>, or its failure by kind to
    /// <paramref name="fail"/>; time-out <see cref="PellixNS.PellixSettings.HttpTimeout"/>.
    /// </summary>
    public static void HttpGet(Component mono, string url, Action<string> success, Action<TransportFailure> fail) =>
        mono.StartRoutine(Exchange(new HttpBean(PellixNS.HttpMethod.GET, url), PellixNS.PellixSettings.HttpTimeout, success, fail));

    /// <summary>A plain GET with the (code, message) failure.</summary>
    public static void HttpGet(Component mono, string url, Action<string> success, Action<long, string> fail) =>
        HttpGet(mono, url, success, f => fail(f.code, f.detail));

    /// <summary>An encrypted body is posted as plain text (the request's own headers after it).</summary>
    private static HttpBean Post(string url, string body, Dictionary<string, string>? headers)
    {
        var all = new Dictionary<string, string> { ["Content-Type"] = "text/plain" };
        if (headers != null)
            foreach (var (name, value) in headers) all[name] = value;
        return new HttpBean(PellixNS.HttpMethod.POST, url, body, all);
    }

    private static IEnumerator Exchange(HttpBean bean, TimeSpan timeout, Action<string> success, Action<TransportFailure> fail, Signing? signing = null)
    {
        var client = Client();
        var answer = HttpSender.Start(signing == null
            ? () => HttpSender.SendCoreAsync(bean, client, timeout)
            : () => SendSignedAsync(bean, client, timeout, signing));
        yield return answer.arrived;
        var result = answer.result;
        if (result.ok)
        {
            success(result.body);
            yield break;
        }
        var failure = result.failure ?? TransportFailure.Unreachable(result.error);
        Log.d("pellixMore: http request failed");
        Log.d("pellixMore:" + failure.detail);
        fail(failure);
    }

    /// <summary>Registers the device with the host when it has not yet, then sends the request signed.</summary>
    private static async Task<HttpResult> SendSignedAsync(HttpBean bean, HttpClient client, TimeSpan timeout, Signing s)
    {
        var refused = await DeviceKey.EnsureRegisteredAsync(s.Origin, s.Device, s.Key, s.AesKey, async (to, registerBody, headers) =>
        {
            var registered = await HttpSender.SendCoreAsync(Post(to, registerBody, headers), client, timeout).ConfigureAwait(false);
            return (registered.body, registered.failure);
        }).ConfigureAwait(false);
        if (refused != null) return HttpSender.Failed(refused);
        var signed = Post(bean.url, bean.rawbody, DeviceKey.Sign(s.Key, s.Device, "POST", s.Path, bean.rawbody));
        var answer = await HttpSender.SendCoreAsync(signed, client, timeout).ConfigureAwait(false);
        // A server that lost the device (a new store) hears from it again at the next request.
        if (answer.failure?.statusCode == 401 && answer.body.Contains("unknown device", StringComparison.Ordinal)) DeviceKey.Forget(s.Origin, s.Device);
        return answer;
    }
}
