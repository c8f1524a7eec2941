using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Fivefold.Server;

/// <summary>
/// "/adNetworkCallback": an ad network's server-to-server reward callback, sent as a GET with the fields in
/// the query or as a POST (query or form). It names the ad network, ad unit, reward, a unique transaction
/// id, the user id (the device id the game gave the network), the time in milliseconds, the key id and the
/// signature; a callback whose signature holds under the network's published key is one verified rewarded
/// ad of that device, recorded as "/adFinish" records a house ad. Mapped only when the operator configured
/// the network's keys.
/// </summary>
internal static class AdNetworkEndpoint
{
    public const string PATH = "/adNetworkCallback";
    private const int MAX_BODY = 8 * 1024;

    public static void Map(WebApplication app, ServerContext s)
    {
        if (s.NetworkKeys == null) return;
        // Every callback costs a signature check, and anyone may send one: an address gets so many a minute
        // (refused before anything of it is read), and the refusals are logged a line every few seconds.
        var perAddress = new DeviceRateLimiter(s.Settings.AdCallbacksPerAddressPerMinute, s.Time);
        var refusals = new RefusalLines(s.Time);
        IResult? OverTheRate(HttpContext http)
        {
            if (perAddress.TryTake(OperatorIdentity.AddressOf(http), 1, out var wait)) return null;
            const string reason = "too many ad network callbacks from this address";
            http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (refusals.Take(out var since))
                s.Log($"refused {Answers.Where(http)} (429): {reason}" + (since > 1 ? $" ({since} refused since the last such line)" : ""));
            return Results.Text(new JsonObject { ["error"] = reason }.ToJsonString(), "application/json", System.Text.Encoding.UTF8, 429);
        }
        app.MapGet(PATH, (Func<HttpContext, Task<IResult>>)(http => OverTheRate(http) is { } busy ? Task.FromResult(busy) : Take(s, http, http.Request.Query)));
        app.MapPost(PATH, (Func<HttpContext, Task<IResult>>)(async http =>
        {
            if (OverTheRate(http) is { } busy) return busy;
            if (!http.Request.HasFormContentType) return await Take(s, http, http.Request.Query);
            if (http.Request.ContentLength is null or > MAX_BODY) return Answers.Refused(s, http, 413, $"a callback body is at most {MAX_BODY} bytes with its length given");
            var form = await http.Request.ReadFormAsync(http.RequestAborted);
            return await Take(s, http, new QueryCollection(form.ToDictionary(kv => kv.Key, kv => kv.Value)));
        }));
    }

    private static async Task<IResult> Take(ServerContext s, HttpContext http, IQueryCollection query)
    {
        var fields = new Dictionary<string, string>();
        foreach (var name in SignedCallbackVerifier.SignedFields)
        {
            var v = query[name];
            if (v.Count != 1 || v[0] is not { Length: > 0 and <= 256 } value) return Answers.Refused(s, http, 400, $"\"{name}\" is missing, repeated or too long");
            fields[name] = value;
        }
        var keyId = query["key_id"].FirstOrDefault();
        var signature = query["signature"].FirstOrDefault();
        if (string.IsNullOrEmpty(keyId) || keyId.Length > 64 || string.IsNullOrEmpty(signature) || signature.Length > 512)
            return Answers.Refused(s, http, 400, "\"key_id\" or \"signature\" is missing or too long");
        var keys = await s.NetworkKeys!.ForKeyAsync(keyId, http.RequestAborted);
        var verifier = new SignedCallbackVerifier(keys, s.Rewards, s.Time,
            async (user, ct) => DeviceSignature.IsDeviceId(user) && await s.Devices.DeviceKeyAsync(user, ct) != null);
        var claim = new RewardClaim(fields["ad_network"], fields["user_id"], fields["transaction_id"], fields, signature, keyId);
        var verdict = await verifier.VerifyAsync(claim, http.RequestAborted);
        if (verdict.Verified)
        {
            s.Log($"ad network {fields["ad_network"]}: rewarded ad verified for {Redact.Device(fields["user_id"])}");
            return Answers.Json(new JsonObject { ["verified"] = true });
        }
        // A network sends a callback again until it is answered 200: a transaction already counted is
        // answered so (and counted no more), anything else is refused.
        if (verdict.Reason == SignedCallbackVerifier.ALREADY_COUNTED) return Answers.Json(new JsonObject { ["verified"] = false, ["reason"] = verdict.Reason });
        return Answers.Refused(s, http, 403, verdict.Reason);
    }
}
