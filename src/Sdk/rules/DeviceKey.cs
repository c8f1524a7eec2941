using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Fivefold.Engine;
using Fivefold.Engine.Storage;
using TransportFailure = PellixNS.TransportFailure;

namespace PellixMoreNS;

/// <summary>
/// The install's signing key for the cash endpoints: an ECDSA P-256 key pair made at first contact and
/// kept in the protected view of the preference store (outside the counters a review reports). The
/// API host learns only the public key, bound to the device id at registration ("/deviceRegister"),
/// so no secret of the device sits on the server. Each signed request carries the device id, the time,
/// a fresh nonce and a signature over the method, the path, the SHA-256 of the body as sent, the time
/// and the nonce.
/// </summary>
public static class DeviceKey
{
    public const string STORE_KEY = "pellix_device_key";
    public const string REGISTER_PATH = "/deviceRegister";

    public const string DEVICE_HEADER = "X-Fivefold-Device";
    public const string TIME_HEADER = "X-Fivefold-Time";
    public const string NONCE_HEADER = "X-Fivefold-Nonce";
    public const string SIGNATURE_HEADER = "X-Fivefold-Signature";
    private const string VERSION = "fivefold-device-1";

    /// <summary>
    /// The player's support code, named at registration so support finds this install's device ids by it
    /// (also an id given up for a fresh one); empty when the game has none.
    /// </summary>
    public static string SupportCode
    {
        get => PellixMoreState.Current.SupportCode;
        set => PellixMoreState.Current.SupportCode = value;
    }

    /// <summary>Unix seconds a signature is made at: the world's real time outside the game, never the game's own.</summary>
    public static long Clock() => PellixNS.PellixBase.WallClock.GetUtcNow().ToUnixTimeSeconds();

    private static object Gate => PellixMoreState.Current.KeyGate;
    private static ref ECDsa? _key => ref PellixMoreState.Current.Key;
    private static ref PrefView? _keyView => ref PellixMoreState.Current.KeyView;

    // Registrations done (or under way) in this world, by host and device: each is asked once.
    private static ConcurrentDictionary<string, Lazy<Task<TransportFailure?>>> Registrations => PellixMoreState.Current.Registrations;

    /// <summary>The key of the store in use, made and saved on first use (main thread: it reads the store).</summary>
    public static ECDsa Current()
    {
        var view = PellixMoreStore.View;
        lock (Gate)
        {
            if (_key != null && ReferenceEquals(view, _keyView)) return _key;
            ECDsa? key = null;
            var text = view.GetString(STORE_KEY, "");
            if (text.Length > 0)
            {
                try
                {
                    key = ECDsa.Create();
                    key.ImportPkcs8PrivateKey(Convert.FromBase64String(text), out _);
                    if (key.KeySize != 256) throw new CryptographicException("not a P-256 key");
                }
                catch (Exception e) when (e is FormatException or CryptographicException)
                {
                    Log.w("pellixMore: the device key could not be read; a new one is made");
                    key?.Dispose();
                    key = null;
                }
            }
            if (key == null)
            {
                key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                view.SetString(STORE_KEY, Convert.ToBase64String(key.ExportPkcs8PrivateKey()));
                view.Save();
            }
            _key = key;
            _keyView = view;
            return key;
        }
    }

    /// <summary>The public key as the server takes it: Base64 of its SubjectPublicKeyInfo.</summary>
    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>The four headers that sign one request (safe from any thread).</summary>
    public static Dictionary<string, string> Sign(ECDsa key, string deviceId, string method, string path, string body)
    {
        var time = Clock();
        var nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var text = string.Join('\n', VERSION, method.ToUpperInvariant(), path,
            Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body))), time.ToString(CultureInfo.InvariantCulture), nonce);
        byte[] signature;
        lock (key) signature = key.SignData(Encoding.UTF8.GetBytes(text), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return new Dictionary<string, string>
        {
            [DEVICE_HEADER] = deviceId,
            [TIME_HEADER] = time.ToString(CultureInfo.InvariantCulture),
            [NONCE_HEADER] = nonce,
            [SIGNATURE_HEADER] = Convert.ToBase64String(signature),
        };
    }

    /// <summary>The "deviceId" of a request body, or null when it names none.</summary>
    internal static string? DeviceOf(string jsonBody)
    {
        try
        {
            using var doc = JsonDocument.Parse(jsonBody);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("deviceId", out var d) &&
                   d.ValueKind == JsonValueKind.String && d.GetString()!.Length > 0 ? d.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Registers the device with the host once per process (the server answers the same key again as
    /// registered); null when registered, else the failure. A failed registration is asked again next time.
    /// </summary>
    internal static Task<TransportFailure?> EnsureRegisteredAsync(string origin, string deviceId, ECDsa key, string aesKey,
        Func<string, string, Dictionary<string, string>?, Task<(string text, TransportFailure? failure)>> post)
    {
        // A key made since (a lost protected store) is registered afresh, never taken as the one registered.
        var id = origin + "|" + deviceId + "|" + PublicKeyText(key);
        var lazy = Registrations.GetOrAdd(id, _ => new Lazy<Task<TransportFailure?>>(async () =>
        {
            var fields = new Dictionary<string, string> { ["deviceId"] = deviceId, ["publicKey"] = PublicKeyText(key) };
            if (SupportCode.Length > 0) fields["supportCode"] = SupportCode;
            var json = JsonSerializer.Serialize(fields);
            var body = PellixMoreCodec.Encrypt(json, aesKey);
            var (_, failure) = await post(origin + REGISTER_PATH, body, Sign(key, deviceId, "POST", REGISTER_PATH, body)).ConfigureAwait(false);
            if (failure != null) Log.w("pellixMore: the device could not be registered: " + failure.detail);
            return failure;
        }));
        var task = lazy.Value;
        _ = task.ContinueWith(t =>
        {
#pragma warning disable RS0030 // a continuation: the task has ended, reading its value does not block
            if (!t.IsCompletedSuccessfully || t.Result != null) Registrations.TryRemove(new KeyValuePair<string, Lazy<Task<TransportFailure?>>>(id, lazy));
#pragma warning restore RS0030
        }, TaskScheduler.Default);
        return task;
    }

    /// <summary>The answer of a host that holds the device id under another key than this install's.</summary>
    internal static bool IsHeldByAnotherKey(TransportFailure? f) =>
        f?.statusCode == 409 && f.detail.Contains("registered with another key", StringComparison.Ordinal);

    // Device ids given up for a fresh one because the host holds them under a key this install lost.
    private static ConcurrentDictionary<string, Lazy<string>> Successors => PellixMoreState.Current.Successors;
    private static ConcurrentQueue<string> Renewals => PellixMoreState.Current.Renewals;

    /// <summary>
    /// The id this install uses in place of <paramref name="deviceId"/> once the host refused its key for
    /// it (a lost protected store): a fresh id, made once, as a new install would. Cash the host holds for
    /// the old id stays there under the old id.
    /// </summary>
    internal static string Renew(string origin, string deviceId) => Successors.GetOrAdd(origin + "|" + deviceId, _ => new Lazy<string>(() =>
    {
        var old = deviceId;
        var fresh = PellixNS.DeviceIdentity.Replace(old);
        Log.w($"pellixMore: the server holds device id {old} under a key this install no longer has (its protected store was lost or set aside); " +
              $"it now uses the new device id {fresh}, and what the server holds for {old} stays there");
        Renewals.Enqueue(origin + "|" + old);
        return fresh;
    })).Value;

    /// <summary>The id to use for <paramref name="deviceId"/>: itself, or the fresh id that took its place.</summary>
    internal static string Resolve(string origin, string deviceId)
    {
        for (var i = 0; i < 8 && Successors.TryGetValue(origin + "|" + deviceId, out var next) && next.IsValueCreated; i++) deviceId = next.Value;
        return deviceId;
    }

    /// <summary><paramref name="jsonBody"/> with its "deviceId" set to <paramref name="deviceId"/>.</summary>
    internal static string WithDevice(string jsonBody, string deviceId)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(jsonBody)!.AsObject();
        node["deviceId"] = deviceId;
        return node.ToJsonString();
    }

    /// <summary>A device id given up since the last call (oldest first) with its host's origin, or null.</summary>
    internal static (string origin, string device)? TakeRenewal()
    {
        if (!Renewals.TryDequeue(out var entry)) return null;
        var bar = entry.IndexOf('|', StringComparison.Ordinal);
        return (entry[..bar], entry[(bar + 1)..]);
    }

    /// <summary>
    /// Forgets a registration, so the next request registers again: after any refused signature (the
    /// server answers every one alike, so a server that lost the device looks the same as a stale clock).
    /// </summary>
    internal static void Forget(string origin, string deviceId)
    {
        foreach (var id in Registrations.Keys)
            if (id.StartsWith(origin + "|" + deviceId + "|", StringComparison.Ordinal)) Registrations.TryRemove(id, out _);
    }
}
