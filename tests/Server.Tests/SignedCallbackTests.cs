/*
 * Tests the two halves of accepting an ad network's reward callback: checking a signed claim, and
 * reading the list of public keys such a check relies on. The first test signs claims with
 * throw-away keys, sends them through a verifier backed by a real SQLite store, and compares the
 * verdicts with the count the store keeps. The second feeds good and bad key lists to the parser.
 */
using System.Security.Cryptography;

namespace Fivefold.Server.Tests;

/// <summary>An ad network's signed reward callback, verified against its key by key id, each transaction once.</summary>
public sealed class SignedCallbackTests
{
    [Fact]
    public async Task A_callback_signed_by_the_networks_key_is_one_verified_reward_and_anything_else_is_refused()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-callback-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            await using var store = await SqliteStore.OpenAsync(dir);
            using var network = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            // Only the public half of the network's key is handed over, under the id that claims
            // must name; the second key stays unknown to the verifier.
            var verifier = new SignedCallbackVerifier(new Dictionary<string, byte[]> { ["key-1"] = network.ExportSubjectPublicKeyInfo() }, store, TimeProvider.System);
            Dictionary<string, string> Fields(string tx, string user = "device-0001") => new()
            {
                ["ad_network"] = "ExampleNet",
                ["ad_unit"] = "reward-1",
                ["reward_amount"] = "1",
                ["reward_item"] = "cash",
                ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(),
                ["transaction_id"] = tx,
                ["user_id"] = user,
            };
            // The signature is DER encoded and then written in URL-safe base64 without padding.
            // The signed text comes from the verifier's own method, so both sides build it alike.
            string Sign(ECDsa key, Dictionary<string, string> f) =>
                Convert.ToBase64String(key.SignData(SignedCallbackVerifier.SignedText(f), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence))
                    .Replace('+', '-').Replace('/', '_').TrimEnd('=');
            // The claiming device is passed apart from the user_id field, which lets a case make
            // the two disagree.
            RewardClaim Claim(Dictionary<string, string> f, string signature, string keyId = "key-1", string device = "device-0001") =>
                new("ExampleNet", device, f["transaction_id"], f, signature, keyId);

            // One dictionary serves as both the signed and the sent fields, so their timestamps
            // agree.
            var good = Fields("tx-1");
            Assert.True((await verifier.VerifyAsync(Claim(good, Sign(network, good)))).Verified);
            // The second claim is signed just as well as the first; the transaction id already in
            // the store is what refuses it.
            Assert.Equal("this transaction was already counted", (await verifier.VerifyAsync(Claim(good, Sign(network, good)))).Reason);
            Assert.Equal(1, await store.VerifiedCountAsync("device-0001"));

            // The signature is taken before the amount changes from 1 to 100, so it covers the old
            // text.
            var tampered = Fields("tx-2");
            var signature = Sign(network, tampered);
            tampered["reward_amount"] = "100";
            var stale = Fields("tx-4");
            // The time is moved back two hours before signing, so the signature fits and only the
            // age is left to refuse it.
            stale["timestamp"] = DateTimeOffset.UtcNow.AddHours(-2).ToUnixTimeMilliseconds().ToString();
            var cases = new (RewardClaim claim, string reason)[]
            {
                (Claim(tampered, signature), "does not match"),
                (Claim(Fields("tx-3"), Sign(other, Fields("tx-3"))), "does not match"),
                (Claim(Fields("tx-5"), Sign(network, Fields("tx-5")), keyId: "key-9"), "unknown key id"),
                (Claim(stale, Sign(network, stale)), "outside the allowed window"),
                (Claim(Fields("tx-6", user: "device-0002"), Sign(network, Fields("tx-6", user: "device-0002"))), "another device"),
            };
            foreach (var (claim, reason) in cases)
            {
                var verdict = await verifier.VerifyAsync(claim);
                Assert.False(verdict.Verified, reason);
                Assert.Contains(reason, verdict.Reason);
            }
            // Still 1 after five refusals: a refused claim adds nothing to the count.
            Assert.Equal(1, await store.VerifiedCountAsync("device-0001"));
        }
        finally
        {
            // Pooled connections can keep the database file open after the store is disposed,
            // which would stop the delete on some systems.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_published_key_list_is_read_by_key_id_in_base64_or_pem_and_a_list_with_a_bad_key_is_refused_whole()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        var der = key.ExportSubjectPublicKeyInfo();
        // The first id is a JSON number too large for a 32-bit integer, the second a string; both
        // are looked up as text. The PEM text has line breaks, so the serializer escapes and
        // quotes it.
        var list = AdNetworkKeys.Parse($$"""{"keys": [{"keyId": 3335741209, "base64": "{{Convert.ToBase64String(der)}}"}, {"keyId": "k2", "pem": {{System.Text.Json.JsonSerializer.Serialize(key.ExportSubjectPublicKeyInfoPem())}}}]}""");
        Assert.Equal(der, list["3335741209"]);
        Assert.Equal(der, list["k2"]);
        // In turn: no key list, an entry without an id, bytes that are not a key, and a
        // well-formed key on the P-384 curve instead of P-256.
        foreach (var bad in new[]
                 {
                     "{}",
                     """{"keys": [{"base64": "MFkw"}]}""",
                     """{"keys": [{"keyId": 1, "base64": "bm90IGEga2V5"}]}""",
                     $$"""{"keys": [{"keyId": 1, "base64": "{{Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo())}}"}]}""",
                 })
            Assert.ThrowsAny<FormatException>(() => AdNetworkKeys.Parse(bad));
    }
}
