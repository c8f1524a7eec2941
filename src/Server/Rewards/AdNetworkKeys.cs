using System.Security.Cryptography;
using System.Text.Json;

namespace Fivefold.Server;

/// <summary>
/// The verifying keys an ad network publishes for its signed reward callbacks, read from the file or
/// the https address the operator configured: <c>{"keys": [{"keyId": 3335741209, "base64": "MFkw..."}]}</c>
/// (or <c>"pem"</c> in place of <c>"base64"</c>), each an ECDSA P-256 public key (SubjectPublicKeyInfo). No key is
/// built in. The list is read at start and again, at most once a minute, when a callback names a key id
/// it does not hold (the network rotates its keys).
/// </summary>
public sealed class AdNetworkKeys(string source, Action<string> log, TimeProvider time, HttpClient? http = null)
{
    public static readonly TimeSpan RefreshEvery = TimeSpan.FromMinutes(1);

    private volatile IReadOnlyDictionary<string, byte[]> keys = new Dictionary<string, byte[]>();
    private readonly SemaphoreSlim reading = new(1, 1);
    private DateTimeOffset lastRead = DateTimeOffset.MinValue;

    /// <summary>Whether the keys come from an address rather than a file.</summary>
    public bool FromUrl => source.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The keys held now, by key id.</summary>
    public IReadOnlyDictionary<string, byte[]> Current => keys;

    /// <summary>The keys, read again first when <paramref name="keyId"/> is not among them and the last read is a minute old.</summary>
    public async Task<IReadOnlyDictionary<string, byte[]>> ForKeyAsync(string keyId, CancellationToken ct)
    {
        if (keys.ContainsKey(keyId) || time.GetUtcNow() - lastRead < RefreshEvery) return keys;
        await ReadAsync(ct);
        return keys;
    }

    /// <summary>Reads the list; a list that cannot be read or holds a bad key leaves the keys held as they were, with one log line.</summary>
    public async Task ReadAsync(CancellationToken ct = default)
    {
        await reading.WaitAsync(ct);
        try
        {
            if (time.GetUtcNow() - lastRead < TimeSpan.FromSeconds(1)) return;
            lastRead = time.GetUtcNow();
            string text;
            if (FromUrl)
            {
                using var client = http == null ? new HttpClient { Timeout = TimeSpan.FromSeconds(10) } : null;
                text = await (http ?? client!).GetStringAsync(source, ct);
            }
            else text = await File.ReadAllTextAsync(source, ct);
            var parsed = Parse(text);
            keys = parsed;
            log($"ad network: {parsed.Count} verifying keys read");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException or TaskCanceledException or FormatException or JsonException)
        {
            log($"ad network: the verifying keys could not be read ({e.GetType().Name}: {e.Message}); {keys.Count} keys stay in use");
        }
        finally
        {
            reading.Release();
        }
    }

    /// <summary>The keys of a published list by key id; a malformed list or key is a <see cref="FormatException"/>.</summary>
    public static IReadOnlyDictionary<string, byte[]> Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (!doc.RootElement.TryGetProperty("keys", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException("the list has no \"keys\" array");
        var keys = new Dictionary<string, byte[]>();
        foreach (var k in list.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Object || !k.TryGetProperty("keyId", out var idElement)) throw new FormatException("a key has no keyId");
            var id = idElement.ValueKind switch
            {
                JsonValueKind.Number => idElement.GetRawText(),
                JsonValueKind.String => idElement.GetString()!,
                _ => throw new FormatException("a keyId is not a number or a text"),
            };
            string? base64 = k.TryGetProperty("base64", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString()
                : k.TryGetProperty("pem", out var p) && p.ValueKind == JsonValueKind.String ? PemBody(p.GetString()!) : null;
            if (base64 == null) throw new FormatException($"key {id} has neither base64 nor pem");
            var der = Convert.FromBase64String(base64);
            using var ecdsa = ECDsa.Create();
            try
            {
                ecdsa.ImportSubjectPublicKeyInfo(der, out _);
            }
            catch (CryptographicException)
            {
                throw new FormatException($"key {id} is not an ECDSA public key");
            }
            if (ecdsa.KeySize != 256) throw new FormatException($"key {id} is not a P-256 key");
            keys[id] = der;
        }
        return keys;
    }

    private static string PemBody(string pem) =>
        string.Concat(pem.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith("-----", StringComparison.Ordinal)));
}
