using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Fivefold.Server;

/// <summary>A claim that a device watched a rewarded ad to its end: where it comes from and what proves it.</summary>
/// <param name="Source">"house" for the server's own impressions, else the ad network's name.</param>
/// <param name="ImpressionId">The impression the server issued, or the network's unique transaction id.</param>
/// <param name="Fields">For a network's callback, its signed fields by name (ad_network, ad_unit, reward_amount, reward_item, timestamp, transaction_id, user_id).</param>
public sealed record RewardClaim(string Source, string DeviceId, string ImpressionId, IReadOnlyDictionary<string, string>? Fields = null,
    string? Signature = null, string? KeyId = null);

/// <summary>The verdict on a claim: a verified rewarded ad (counted once), or the reason it is not one.</summary>
public sealed record RewardVerdict(bool Verified, string Reason)
{
    public static readonly RewardVerdict Yes = new(true, "");
    public static RewardVerdict No(string reason) => new(false, reason);
}

/// <summary>
/// Where a rewarded ad is proven. Fivefold's house ads are issued by this server and proven by their
/// completion no sooner than the ad's length; a real ad network proves a view with a callback it signs.
/// Either way a verified reward is recorded once, and only a verified reward counts for an ad-gated
/// grant or a tier's ad condition.
/// </summary>
public interface IRewardVerifier
{
    Task<RewardVerdict> VerifyAsync(RewardClaim claim, CancellationToken ct = default);
}

/// <summary>
/// Verifies an ad network's signed server-to-server callback: an ECDSA P-256 / SHA-256 signature (DER, Base64
/// URL-safe or plain) over the callback's fields in the network's order ("ad_network=..&amp;ad_unit=..&amp;..."),
/// checked against the network's published key named by the key id; a transaction id is taken once.
/// </summary>
/// <param name="knownUser">Whether the callback's user id is a device this server knows; asked once the signature and time hold (null: any).</param>
public sealed class SignedCallbackVerifier(IReadOnlyDictionary<string, byte[]> publicKeysById, IRewardStore store, TimeProvider time,
    Func<string, CancellationToken, Task<bool>>? knownUser = null) : IRewardVerifier
{
    /// <summary>The fields a callback signs, in the order they are signed.</summary>
    public static readonly string[] SignedFields = ["ad_network", "ad_unit", "reward_amount", "reward_item", "timestamp", "transaction_id", "user_id"];

    /// <summary>How old a callback's timestamp (milliseconds) may be.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromHours(1);

    /// <summary>The reason given for a transaction recorded before.</summary>
    public const string ALREADY_COUNTED = "this transaction was already counted";

    /// <summary>The text a network signs: its fields in order, as name=value joined by '&amp;'.</summary>
    public static byte[] SignedText(IReadOnlyDictionary<string, string> fields) =>
        Encoding.UTF8.GetBytes(string.Join('&', SignedFields.Select(f => f + "=" + (fields.TryGetValue(f, out var v) ? v : ""))));

    public async Task<RewardVerdict> VerifyAsync(RewardClaim claim, CancellationToken ct = default)
    {
        if (claim.Fields == null || claim.Signature == null || claim.KeyId == null) return RewardVerdict.No("the callback is not signed");
        if (!publicKeysById.TryGetValue(claim.KeyId, out var key)) return RewardVerdict.No("unknown key id");
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(claim.Signature.Replace('-', '+').Replace('_', '/').PadRight((claim.Signature.Length + 3) / 4 * 4, '='));
        }
        catch (FormatException)
        {
            return RewardVerdict.No("the signature is not Base64");
        }
        using (var ecdsa = ECDsa.Create())
        {
            try
            {
                ecdsa.ImportSubjectPublicKeyInfo(key, out _);
                if (!ecdsa.VerifyData(SignedText(claim.Fields), signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence))
                    return RewardVerdict.No("the signature does not match the network's key");
            }
            catch (CryptographicException)
            {
                return RewardVerdict.No("the signature does not match the network's key");
            }
        }
        if (!claim.Fields.TryGetValue("timestamp", out var ts) || !long.TryParse(ts, NumberStyles.None, CultureInfo.InvariantCulture, out var ms) ||
            Math.Abs(time.GetUtcNow().ToUnixTimeMilliseconds() - ms) > MaxAge.TotalMilliseconds)
            return RewardVerdict.No("the callback's time is outside the allowed window");
        var tx = claim.Fields.GetValueOrDefault("transaction_id", "");
        var user = claim.Fields.GetValueOrDefault("user_id", "");
        if (tx.Length == 0 || user != claim.DeviceId) return RewardVerdict.No("the callback names no transaction or another device");
        if (knownUser != null && !await knownUser(user, ct)) return RewardVerdict.No("the callback's user id is no device this server knows");
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        return await store.RecordVerifiedAsync(claim.Source + ":" + tx, claim.DeviceId, claim.Fields.GetValueOrDefault("ad_unit", ""), claim.Source, now, ct)
            ? RewardVerdict.Yes
            : RewardVerdict.No(ALREADY_COUNTED);
    }
}

/// <summary>
/// Verifies the completion of a house ad the server issued: the impression is the device's, it is
/// completed no sooner than the ad's length after its start (unless the server was told, as a developer
/// setting, that ads finish at once), only once, and not while another ad of the device played.
/// </summary>
public sealed class HouseAdVerifier(IRewardStore store, TimeProvider time, bool adsFinishAtOnce) : IRewardVerifier
{
    public async Task<RewardVerdict> VerifyAsync(RewardClaim claim, CancellationToken ct = default)
    {
        var impression = await store.ImpressionAsync(claim.ImpressionId, ct);
        if (impression == null || impression.DeviceId != claim.DeviceId) return RewardVerdict.No("no such impression");
        if (impression.VerifiedAt != null) return RewardVerdict.No("the impression was already completed");
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        // Times are whole seconds, taken when the requests arrive: a second of leeway for the rounding.
        if (!adsFinishAtOnce && now < impression.StartedAt + impression.Seconds - 1)
            return RewardVerdict.No($"completed before the ad's {impression.Seconds} seconds had run");
        // A device plays one ad at a time: one of its ads completed while this one played means this one was
        // not watched too. The completion of the one before may reach the server a little after the next ad
        // began (up to half the ad's length, at most 5 seconds, is not taken for an overlap).
        var aloneSince = impression.StartedAt + Math.Min(5, impression.Seconds / 2);
        if (await store.MarkVerifiedAsync(claim.ImpressionId, claim.DeviceId, now, aloneSince, ct)) return RewardVerdict.Yes;
        return (await store.ImpressionAsync(claim.ImpressionId, ct))?.VerifiedAt != null
            ? RewardVerdict.No("the impression was already completed")
            : RewardVerdict.No("another rewarded ad of this device was playing at the same time");
    }
}
