using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Fivefold.Server;

/// <summary>The answers every endpoint shares: encrypted JSON, plain JSON, and refusals with one log line.</summary>
internal static class Answers
{
    public static IResult Encrypted(ServerContext s, JsonNode answer) =>
        Results.Text(s.Cipher.Encrypt(answer.ToJsonString()), "text/plain", System.Text.Encoding.UTF8);

    /// <summary>An encrypted {"isSuccess": false, "msg": ...}: a request that was understood and declined.</summary>
    public static IResult Declined(ServerContext s, string msg) =>
        Encrypted(s, new JsonObject { ["isSuccess"] = false, ["msg"] = msg });

    public static IResult Json(JsonNode answer, int status = 200) =>
        Results.Text(answer.ToJsonString(), "application/json", System.Text.Encoding.UTF8, status);

    /// <summary>A request that does not have the endpoint's shape: a 4xx, a short reason, and one log line.</summary>
    public static IResult Refused(ServerContext s, HttpContext http, int status, string reason)
    {
        s.Log($"refused {Where(http)} ({status}): {reason}");
        return Results.Text(new JsonObject { ["error"] = reason }.ToJsonString(), "application/json", System.Text.Encoding.UTF8, status);
    }

    /// <summary>A request that failed its device signature check: the log gets <paramref name="why"/>, the caller the one answer every such refusal gets.</summary>
    public static IResult NotSigned(ServerContext s, HttpContext http, string why)
    {
        s.Log($"refused {Where(http)} (401): {why}");
        return Results.Text(new JsonObject { ["error"] = DeviceAuth.REFUSAL }.ToJsonString(), "application/json", System.Text.Encoding.UTF8, 401);
    }

    /// <summary>
    /// The request for a log line: its method and route pattern ("/operator/api/devices/{deviceId}/events"),
    /// so a device id or other value inside the path never reaches the log.
    /// </summary>
    public static string Where(HttpContext http)
    {
        var pattern = (http.GetEndpoint() as Microsoft.AspNetCore.Routing.RouteEndpoint)?.RoutePattern.RawText;
        return $"{http.Request.Method} {pattern ?? "(unrouted path)"}";
    }

    /// <summary>Reads, decrypts and parses an encrypted request body, then runs <paramref name="handle"/>; any shape fault is refused.</summary>
    public static async Task<IResult> FromEncrypted(ServerContext s, HttpContext http, Func<System.Text.Json.JsonElement, Task<IResult>> handle)
    {
        var (body, status, reason) = await BodyReader.ReadTextAsync(http.Request, s.Settings.MaxBodyBytes);
        if (body == null) return Refused(s, http, status, reason);
        var plain = s.Cipher.TryDecrypt(body, out reason);
        if (plain == null) return Refused(s, http, 400, reason);
        try
        {
            using var doc = JsonFields.ParseObject(plain);
            return await handle(doc.RootElement);
        }
        catch (WireError e)
        {
            return Refused(s, http, e.Status, e.Message);
        }
    }

    /// <summary>
    /// As <see cref="FromEncrypted"/> for a cash endpoint: the request must be signed by a registered device
    /// (401 with one answer whatever the reason, see <see cref="DeviceAuth.REFUSAL"/>), and a "deviceId" in the body must be that device.
    /// </summary>
    /// <remarks>
    /// With <paramref name="nonceWithWrite"/> the request's nonce is left for the endpoint's ledger write to
    /// take in its own transaction (<see cref="SignedNonce.Of"/>); an answer given without such a write
    /// takes it alone first, so a replay is refused either way.
    /// </remarks>
    public static async Task<IResult> FromSigned(ServerContext s, HttpContext http, Func<System.Text.Json.JsonElement, string, Task<IResult>> handle,
        bool nonceWithWrite = false)
    {
        var (body, status, reason) = await BodyReader.ReadTextAsync(http.Request, s.Settings.MaxBodyBytes);
        if (body == null) return Refused(s, http, status, reason);
        var (device, why, nonce) = await DeviceAuth.CheckSignatureAsync(s, http, body);
        if (device == null) return NotSigned(s, http, why);
        if (!nonceWithWrite && !await DeviceAuth.TakeAsync(s, nonce!, http.RequestAborted)) return await Replayed(s, http, nonce!);
        if (nonceWithWrite) http.Items[typeof(SignedNonce)] = nonce;
        var result = await Handle(s, http, body, device, handle);
        if (!nonce!.Settled && !await DeviceAuth.TakeAsync(s, nonce, http.RequestAborted)) return await Replayed(s, http, nonce);
        return result;
    }

    private static async Task<IResult> Handle(ServerContext s, HttpContext http, string body, string device, Func<System.Text.Json.JsonElement, string, Task<IResult>> handle)
    {
        var plain = s.Cipher.TryDecrypt(body, out var reason);
        if (plain == null) return Refused(s, http, 400, reason);
        try
        {
            using var doc = JsonFields.ParseObject(plain);
            var root = doc.RootElement;
            if (root.TryGetProperty("deviceId", out var named) && !(named.ValueKind == System.Text.Json.JsonValueKind.String && named.GetString() == device))
                return Refused(s, http, 401, "the request's device id is not the device that signed it");
            // Whatever the device asks, it is asked after its puzzle week's end has taken effect (its puzzle cash ends with the week).
            await s.Prizes.EndPuzzleWeekAsync(device, s.NowSeconds, http.RequestAborted);
            return await handle(root, device);
        }
        catch (WireError e)
        {
            return Refused(s, http, e.Status, e.Message);
        }
    }

    /// <summary>The answer to a request whose nonce was taken before: the one refusal of an unsigned request, no sooner than its floor.</summary>
    public static async Task<IResult> Replayed(ServerContext s, HttpContext http, SignedNonce nonce)
    {
        await DeviceAuth.HoldRefusalAsync(nonce);
        return NotSigned(s, http, DeviceAuth.REPLAY);
    }
}
