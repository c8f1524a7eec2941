/*
 * Plays an ad network that calls the server's reward endpoint with signed callbacks, and checks
 * which ones count as a verified ad. The helpers write the network's public key to a file the
 * server is started with, build a callback's fields and sign them into a query. One test covers
 * valid, repeated, altered and stale callbacks and the grant an ad pays for; the other covers the
 * limit per address. Both are virtual, so the PostgreSQL class can run the same bodies under its
 * own attribute.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Fivefold.Server.Tests;

public abstract partial class CashContract
{
    /// <summary>A file of the network's published keys (one, <paramref name="network"/>'s, under key id 3335741209) for the server to read; the caller deletes it.</summary>
    private static string NetworkKeysFile(ECDsa network)
    {
        // A new name each time keeps tests that run at once from sharing or deleting each other's
        // file.
        var path = Path.Combine(Path.GetTempPath(), "fivefold-network-keys-" + Guid.NewGuid().ToString("N") + ".json");
        // Only the public half is written, as base64 of its SubjectPublicKeyInfo form; the private
        // key stays with the test for signing.
        File.WriteAllText(path, new JsonObject
        {
            ["keys"] = new JsonArray(new JsonObject { ["keyId"] = 3335741209, ["base64"] = Convert.ToBase64String(network.ExportSubjectPublicKeyInfo()) }),
        }.ToJsonString());
        return path;
    }

    /// <summary>The fields of an ad network's reward callback for <paramref name="user"/>, as the network signs them.</summary>
    private static Dictionary<string, string> CallbackFields(string tx, string user = "device-0001", long? ms = null) => new()
    {
        ["ad_network"] = "ExampleNet",
        ["ad_unit"] = "reward-1",
        ["reward_amount"] = "1",
        ["reward_item"] = "cash",
        ["timestamp"] = (ms ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).ToString(),
        ["transaction_id"] = tx,
        ["user_id"] = user,
    };

    /// <summary>The callback's query as the network sends it: the fields (changed by <paramref name="tamper"/> after signing), the key id and the signature.</summary>
    private static string CallbackQuery(ECDsa signer, Dictionary<string, string> f, string keyId = "3335741209", Action<Dictionary<string, string>>? tamper = null)
    {
        // The text comes from the verifier's own SignedText, so signer and server agree on it. The
        // DER signature is then made URL-safe: plus becomes minus, slash becomes underscore and
        // the padding is dropped.
        var signature = Convert.ToBase64String(signer.SignData(SignedCallbackVerifier.SignedText(f), HashAlgorithmName.SHA256,
            DSASignatureFormat.Rfc3279DerSequence)).Replace('+', '-').Replace('/', '_').TrimEnd('=');
        // Changes go to a copy made after signing, so the signature still covers the old values
        // and the caller's fields stay as they were.
        var sent = new Dictionary<string, string>(f);
        tamper?.Invoke(sent);
        // The key id and signature are added after signing and are not covered by it, so a wrong
        // key id can be sent beside an otherwise good signature.
        sent["key_id"] = keyId;
        sent["signature"] = signature;
        return string.Join('&', sent.Select(kv => kv.Key + "=" + Uri.EscapeDataString(kv.Value)));
    }

    /// <summary>
    /// The verified count is the running check: 1 after the first callback, still 1 after the
    /// replay and every refusal, and 2 after the form post.
    /// </summary>
    [Fact]
    public virtual async Task An_ad_networks_signed_callback_over_http_is_one_verified_ad_and_replays_forgeries_and_stale_ones_are_refused()
    {
        using var network = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // A sound key on the same curve that is not in the file, so what it signs is well formed
        // but not the network's.
        using var stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var keysFile = NetworkKeysFile(network);
        try
        {
            await using var t = await Start(s => Settings(s, requireVerifiedAds: true, adNetworkKeys: keysFile));
            // The device must be known first, since a callback for an unknown user id is refused.
            await t.Device("device-0001");
            Dictionary<string, string> Fields(string tx, string user = "device-0001", long? ms = null) => CallbackFields(tx, user, ms);
            string Query(Dictionary<string, string> f, ECDsa? signer = null, string keyId = "3335741209", Action<Dictionary<string, string>>? tamper = null) =>
                CallbackQuery(signer ?? network, f, keyId, tamper);
            // Parses the body only when it looks like a JSON object, so an empty or plain-text
            // answer gives null instead of an exception.
            async Task<(HttpStatusCode status, JsonNode? answer)> Get(string query)
            {
                using var r = await t.Http.GetAsync(AdNetworkEndpoint.PATH + "?" + query);
                var text = await r.Content.ReadAsStringAsync();
                return (r.StatusCode, text.StartsWith('{') ? JsonNode.Parse(text) : null);
            }
            Task<long> Verified() => t.Server.Context.Rewards.VerifiedCountAsync("device-0001");

            // Kept as one string so that the replay is the identical request, transaction id and
            // signature included.
            var good = Query(Fields("tx-1"));
            var (status, answer) = await Get(good);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.True(answer!["verified"]!.GetValue<bool>());
            // The network sends it again (our answer was lost): answered, counted no more.
            (status, answer) = await Get(good);
            Assert.Equal((HttpStatusCode.OK, false), (status, answer!["verified"]!.GetValue<bool>()));
            Assert.Equal(1, await Verified());

            // Each case has a transaction id of its own, so none can be taken for a replay. In the
            // first, the amount is signed as 1 and sent as 100.
            var cases = new (string what, string query, string reason)[]
            {
                ("a field changed after signing", Query(Fields("tx-2"), tamper: f => f["reward_amount"] = "100"), "does not match"),
                ("signed by another key", Query(Fields("tx-3"), signer: stranger), "does not match"),
                ("an unknown key id", Query(Fields("tx-4"), keyId: "42"), "unknown key id"),
                ("a stale timestamp", Query(Fields("tx-5", ms: DateTimeOffset.UtcNow.AddHours(-2).ToUnixTimeMilliseconds())), "outside the allowed window"),
                ("a user id no device has", Query(Fields("tx-6", user: "device-never-seen")), "no device this server knows"),
            };
            foreach (var (what, query, reason) in cases)
            {
                (status, answer) = await Get(query);
                // The message names the case, since a bare status would not show which one failed.
                Assert.True(status == HttpStatusCode.Forbidden, $"{what}: {status}");
                Assert.Contains(reason, answer!["error"]!.GetValue<string>());
            }
            // Missing fields are a bad request, unlike the complete but unacceptable callbacks
            // above, which are forbidden.
            Assert.Equal(HttpStatusCode.BadRequest, (await Get("ad_network=ExampleNet&key_id=1&signature=x")).status);
            Assert.Equal(1, await Verified());

            // A POST of the same fields as a form counts the same way; the ad pays one ad-gated grant like a house ad.
            using (var form = new FormUrlEncodedContent(Query(Fields("tx-7")).Split('&').Select(p => p.Split('=', 2))
                       .Select(kv => new KeyValuePair<string, string>(kv[0], Uri.UnescapeDataString(kv[1])))))
            using (var posted = await t.Http.PostAsync(AdNetworkEndpoint.PATH, form))
                Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
            Assert.Equal(2, await Verified());
            var grant = Grant("UniverAN", 60);
            // A grant points to its ad by network name and transaction id joined with a colon,
            // here the callback just posted as a form.
            grant["impressionId"] = "ExampleNet:tx-7";
            Assert.True((await Send(t, grant)).credited);

            // Without configured keys the endpoint is not there.
            await using var plain = await Start();
            // Signed just like the others, so Not Found comes from the missing key setting and not
            // from the callback.
            using var off = await plain.Http.GetAsync(AdNetworkEndpoint.PATH + "?" + Query(Fields("tx-8")));
            Assert.Equal(HttpStatusCode.NotFound, off.StatusCode);
        }
        finally
        {
            // By now the server started inside the try block has been disposed, so it is no longer
            // there to use the file.
            File.Delete(keysFile);
        }
    }

    /// <summary>
    /// With room for three callbacks a minute, two forged and one good use it up; the calls after
    /// them show what is refused and that nothing more is counted.
    /// </summary>
    [Fact]
    public virtual async Task Ad_network_callbacks_from_one_address_are_bounded_before_their_signature_is_checked()
    {
        using var network = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var keysFile = NetworkKeysFile(network);
        try
        {
            await using var t = await Start(s => Settings(s, adNetworkKeys: keysFile) with { AdCallbacksPerAddressPerMinute = 3 });
            await t.Device("device-0001");
            async Task<HttpStatusCode> Get(string tx, ECDsa signer)
            {
                using var r = await t.Http.GetAsync(AdNetworkEndpoint.PATH + "?" + CallbackQuery(signer, CallbackFields(tx)));
                // A refusal must say when to come back. A missing header compares as false, so it
                // fails the assertion too.
                if (r.StatusCode == HttpStatusCode.TooManyRequests) Assert.True(r.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
                return r.StatusCode;
            }
            using var forger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            // Forged ones count toward the bound as good ones do; past it a good callback is refused too, and counts nothing.
            Assert.Equal([HttpStatusCode.Forbidden, HttpStatusCode.Forbidden, HttpStatusCode.OK], [await Get("tx-a", forger), await Get("tx-b", forger), await Get("tx-c", network)]);
            // The fourth call is correctly signed and has a new transaction id, so only the limit
            // can refuse it.
            Assert.Equal(HttpStatusCode.TooManyRequests, await Get("tx-d", network));
            // Too few fields to be a valid callback, yet the answer is the limit's and not a bad
            // request: posts share the count with gets, and it is checked before the fields.
            using (var form = new FormUrlEncodedContent([new("ad_network", "ExampleNet")]))
            using (var posted = await t.Http.PostAsync(AdNetworkEndpoint.PATH, form))
                Assert.Equal(HttpStatusCode.TooManyRequests, posted.StatusCode);
            // Only tx-c was counted; the good callback past the limit left no trace here.
            Assert.Equal(1, await t.Server.Context.Rewards.VerifiedCountAsync("device-0001"));
        }
        finally
        {
            File.Delete(keysFile);
        }
    }
}

public sealed partial class CashPostgresTests
{
    /// <summary>
    /// Overridden only to carry the PostgreSQL attribute; the body is the base class's, so a change
    /// to the test belongs there.
    /// </summary>
    [PostgresFact]
    public override Task An_ad_networks_signed_callback_over_http_is_one_verified_ad_and_replays_forgeries_and_stale_ones_are_refused() =>
        base.An_ad_networks_signed_callback_over_http_is_one_verified_ad_and_replays_forgeries_and_stale_ones_are_refused();

    [PostgresFact]
    public override Task Ad_network_callbacks_from_one_address_are_bounded_before_their_signature_is_checked() =>
        base.Ad_network_callbacks_from_one_address_are_bounded_before_their_signature_is_checked();
}
