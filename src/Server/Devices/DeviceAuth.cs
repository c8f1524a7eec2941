using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Fivefold.Server;

/// <summary>
/// Checks the device signature of a request to a cash endpoint (see <see cref="DeviceSignature"/>): a
/// missing, malformed, stale, forged or replayed request is refused with one reason, and nothing of it is read further.
/// </summary>
internal static class DeviceAuth
{
    /// <summary>
    /// The one answer to a request that fails its signature check, whatever the reason: an outsider cannot
    /// tell an unknown device id from a known one signed with the wrong key, a stale time or a replay.
    /// The server's log keeps the real reason.
    /// </summary>
    public const string REFUSAL = "the request is not signed by a registered device";

    /// <summary>
    /// A refusal is answered no sooner than this after the check began, so its timing does not tell a
    /// key read from the store from one read from memory, nor a refusal before the signature from one after it.
    /// </summary>
    public static readonly TimeSpan RefusalFloor = TimeSpan.FromMilliseconds(25);

    // The key an unknown device's request is checked against (it matches no signature), so that an
    // unknown id costs the same verification as a known one.
    private static readonly byte[] StandInKey = MakeStandInKey();

    private static byte[] MakeStandInKey()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return key.ExportSubjectPublicKeyInfo();
    }

    /// <summary>
    /// The signing device's id, or null with the reason for a 401 (for the log: the device hears only
    /// <see cref="REFUSAL"/>). <paramref name="publicKey"/> is the key to check against when the request
    /// itself brings it (a registration); otherwise the registered one.
    /// </summary>
    public static async Task<(string? device, string reason)> CheckAsync(ServerContext s, HttpContext http, string body, byte[]? publicKey = null)
    {
        var (device, reason, nonce) = await CheckSignatureAsync(s, http, body, publicKey);
        if (device == null) return (null, reason);
        if (await TakeAsync(s, nonce!, http.RequestAborted)) return (device, "");
        await HoldRefusalAsync(nonce!);
        return (null, REPLAY);
    }

    /// <summary>The reason logged for a request whose nonce was taken before.</summary>
    public const string REPLAY = "the request was already seen (a replay)";

    /// <summary>Takes a signed request's nonce alone; false when it was taken before (a replay).</summary>
    public static async Task<bool> TakeAsync(ServerContext s, SignedNonce nonce, CancellationToken ct)
    {
        var taken = await s.Devices.TakeNonceAsync(nonce.DeviceId, nonce.Nonce, nonce.Now, nonce.ForgetBefore, ct);
        nonce.Settle();
        return taken;
    }

    /// <summary>Waits out what is left of <see cref="RefusalFloor"/> since the check of the nonce's request began.</summary>
    public static async Task HoldRefusalAsync(SignedNonce nonce)
    {
        var left = RefusalFloor - System.Diagnostics.Stopwatch.GetElapsedTime(nonce.CheckStarted);
        if (left > TimeSpan.Zero) await Task.Delay(left, CancellationToken.None);
    }

    /// <summary>
    /// As <see cref="CheckAsync"/> without taking the nonce: the signing device's id and its request's
    /// nonce, for the caller to take (after the signature, so a forged request cannot use up a device's nonces).
    /// </summary>
    public static async Task<(string? device, string reason, SignedNonce? nonce)> CheckSignatureAsync(ServerContext s, HttpContext http, string body, byte[]? publicKey = null)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var (device, reason, nonce) = await CheckCoreAsync(s, http, body, publicKey, started);
        if (device == null)
        {
            var left = RefusalFloor - System.Diagnostics.Stopwatch.GetElapsedTime(started);
            if (left > TimeSpan.Zero) await Task.Delay(left, CancellationToken.None);
        }
        return (device, reason, nonce);
    }

    private static async Task<(string? device, string reason, SignedNonce? nonce)> CheckCoreAsync(ServerContext s, HttpContext http, string body, byte[]? publicKey, long started)
    {
        var h = http.Request.Headers;
        string device = h[DeviceSignature.DEVICE_HEADER].ToString(), timeText = h[DeviceSignature.TIME_HEADER].ToString(),
            nonce = h[DeviceSignature.NONCE_HEADER].ToString(), signatureText = h[DeviceSignature.SIGNATURE_HEADER].ToString();
        if (device.Length == 0 || timeText.Length == 0 || nonce.Length == 0 || signatureText.Length == 0)
            return (null, "the request is not signed by a registered device", null);
        if (!DeviceSignature.IsDeviceId(device)) return (null, "the device id is not well formed", null);
        if (nonce.Length is < 16 or > DeviceSignature.MAX_NONCE || !nonce.All(char.IsAsciiLetterOrDigit)) return (null, "the nonce is not well formed", null);
        if (!long.TryParse(timeText, NumberStyles.None, CultureInfo.InvariantCulture, out var time)) return (null, "the request time is not a number", null);
        var now = s.NowSeconds;
        if (Math.Abs(now - time) > DeviceSignature.WINDOW_SECONDS) return (null, "the request time is outside the allowed window", null);
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(signatureText);
        }
        catch (FormatException)
        {
            return (null, "the signature is not Base64", null);
        }
        var ct = http.RequestAborted;
        var key = publicKey ?? await s.Devices.DeviceKeyAsync(device, ct);
        var path = (http.Request.PathBase + http.Request.Path).Value ?? "/";
        var matches = DeviceSignature.Verify(key ?? StandInKey, DeviceSignature.SignedText(http.Request.Method, path, Encoding.UTF8.GetBytes(body), time, nonce), signature);
        if (key == null) return (null, "unknown device", null);
        if (!matches) return (null, "the signature does not match the device's key", null);
        return (device, "", new SignedNonce(device, nonce, now, now - 2 * DeviceSignature.WINDOW_SECONDS, started));
    }

    /// <summary>
    /// The caller's network as a hash, so the registration limit keeps no address in the store. An IPv4
    /// address counts as itself (also when it comes IPv4-mapped); an IPv6 one by its /64, which one host
    /// holds whole and could otherwise spend an address per new device of.
    /// </summary>
    public static string AddressHash(HttpContext http)
    {
        var ip = http.Connection.RemoteIpAddress;
        string address;
        if (ip == null) address = "unknown";
        else if (ip.IsIPv4MappedToIPv6) address = ip.MapToIPv4().ToString();
        else if (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6)
        {
            var bytes = ip.GetAddressBytes();
            Array.Clear(bytes, 8, 8);
            address = new System.Net.IPAddress(bytes) + "/64";
        }
        else address = ip.ToString();
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("fivefold-register:" + address)))[..32];
    }
}
