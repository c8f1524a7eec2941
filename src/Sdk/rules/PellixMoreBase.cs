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
    public static Func<HttpClient> Client
    {
        get => PellixMoreState.Current.Client;
        set => PellixMoreState.Current.Client = value;
    }

    /// <summary>
    /// Posts <paramref name="jsonBody"/> encrypted with <paramref name="key"/> to <paramref name="url"/>.
    /// The decrypted answer goes to <paramref name="success"/>; no answer, an HTTP error status or an
    /// answer that does not decrypt goes to <paramref name="fail"/> with its kind. Exactly one runs.
    /// The time-out is <see cref="PellixNS.PellixSettings.RulesTimeout"/> unless <paramref name="timeoutSeconds"/> is given.
    /// </summary>
    public static void HttpPostJson(Component mono, string url, string jsonBody, string key,
        Action<string> success, Action<TransportFailure> fail, double? timeoutSeconds = null)
    {
        // A device id given up for a fresh one (the server holds it under a lost key) is never sent again.
        var named = DeviceKey.DeviceOf(jsonBody);
        if (named != null && Uri.TryCreate(url, UriKind.Absolute, out var target) &&
            DeviceKey.Resolve(target.GetLeftPart(UriPartial.Authority), named) is var current && current != named)
            jsonBody = DeviceKey.WithDevice(jsonBody, current);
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
        AnnounceRenewals();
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

    // The game listens once for the process; a notice is raised on the main thread of the world whose
    // rules client raised it, so its listeners see that world as the current one.
    private static readonly Queue<string> UnheardRenewals = new();
    private static event Action<string>? RenewedHandlers;

    /// <summary>
    /// Raised on the main thread with the device id this install gave up for a fresh one, because the
    /// server holds it under a key the install lost; one raised before anyone listened goes to the first listener.
    /// </summary>
    public static event Action<string>? DeviceRenewed
    {
        add
        {
            RenewedHandlers += value;
            while (value != null && UnheardRenewals.TryDequeue(out var old)) value(old);
        }
        remove => RenewedHandlers -= value;
    }

    /// <summary>On the main thread: the SDK's own records of who is asking take the fresh id, and the game hears of it.</summary>
    private static void AnnounceRenewals()
    {
        while (DeviceKey.TakeRenewal() is var (origin, old))
        {
            var fresh = DeviceKey.Resolve(origin, old);
            PellixMoreSdk.instance?.AdoptDevice(old, fresh);
            var info = PellixNS.Pellix.GetStaticInfo();
            if (info != null && info.deviceid == old) info.deviceid = fresh;
            if (RenewedHandlers != null) RenewedHandlers(old);
            else UnheardRenewals.Enqueue(old);
        }
    }

    /// <summary>Registers the device with the host when it has not yet, then sends the request signed.</summary>
    private static async Task<HttpResult> SendSignedAsync(HttpBean bean, HttpClient client, TimeSpan timeout, Signing s)
    {
        Task<TransportFailure?> Register(Signing with) => DeviceKey.EnsureRegisteredAsync(with.Origin, with.Device, with.Key, with.AesKey, async (to, registerBody, headers) =>
        {
            var registered = await HttpSender.SendCoreAsync(Post(to, registerBody, headers), client, timeout).ConfigureAwait(false);
            return (registered.body, registered.failure);
        });
        var refused = await Register(s).ConfigureAwait(false);
        if (DeviceKey.IsHeldByAnotherKey(refused))
        {
            // The server holds this id under a key the install no longer has (its protected store was
            // lost): the install takes a fresh id, as a new install would, and sends the request under it.
            var plain = PellixMoreCodec.Decrypt(bean.rawbody, s.AesKey);
            if (plain != null)
            {
                s = s with { Device = DeviceKey.Renew(s.Origin, s.Device) };
                bean = new HttpBean(bean.method, bean.url, PellixMoreCodec.Encrypt(DeviceKey.WithDevice(plain, s.Device), s.AesKey), bean.headers);
                refused = await Register(s).ConfigureAwait(false);
            }
        }
        if (refused != null) return HttpSender.Failed(refused);
        var signed = Post(bean.url, bean.rawbody, DeviceKey.Sign(s.Key, s.Device, "POST", s.Path, bean.rawbody));
        var answer = await HttpSender.SendCoreAsync(signed, client, timeout).ConfigureAwait(false);
        // A server that lost the device (a new store) hears from it again at the next request. The server
        // gives no reason for a refused signature, so any refusal registers again; the same key is answered
        // as registered at no cost.
        if (answer.failure?.statusCode == 401) DeviceKey.Forget(s.Origin, s.Device);
        return answer;
    }
}
