using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Fivefold.Server.Tests;

/// <summary>Ten thousand malformed requests across the endpoints: no 5xx, the server still serves, nothing stored.</summary>
public sealed class FuzzTests
{
    private const int Requests = 10_000;

    [Fact]
    public async Task Ten_thousand_malformed_requests_get_no_5xx_and_leave_the_store_empty()
    {
        // An ad network's callback is taken too: garbage signed by no key the network published.
        using var networkKey = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var keys = Path.Combine(Path.GetTempPath(), "fivefold-fuzz-keys-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(keys, $$"""{"keys": [{"keyId": 7, "base64": "{{Convert.ToBase64String(networkKey.ExportSubjectPublicKeyInfo())}}"}]}""");
        await using var t = await TestServer.StartAsync(s => s with
        {
            ReviewsPerMinute = 1_000_000,
            LogBatchesPerMinute = 1_000_000,
            AdNetworkKeys = keys,
        });
        File.Delete(keys);
        // The device of the valid requests is registered and holds the balance its review claims before
        // the garbage starts (wrong operator tokens below block this address from the operator API).
        var device = await t.Device("device-0001");
        await t.BackClaims(TestServer.ReviewRequest());
        var statuses = new int[600];
        var next = -1;
        var workers = Enumerable.Range(0, 32).Select(async w =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < Requests)
            {
                using var request = Malformed(new Random(i), t);
                // Half the garbage to the cash endpoints is signed, so it reaches the checks behind the signature.
                if (i % 2 == 0 && TestServer.SignedPaths.Contains(request.RequestUri!.OriginalString) && request.Content is StringContent text)
                    foreach (var (k, v) in device.Sign("POST", request.RequestUri.OriginalString, await text.ReadAsStringAsync(), t.Server.Context.NowSeconds))
                        request.Headers.TryAddWithoutValidation(k, v);
                using var response = await t.Http.SendAsync(request);
                await response.Content.ReadAsByteArrayAsync();
                Interlocked.Increment(ref statuses[(int)response.StatusCode]);
            }
        });
        await Task.WhenAll(workers);

        var fiveHundreds = statuses.Skip(500).Sum();
        var twoHundreds = statuses.Skip(200).Take(100).Sum();
        Assert.True(fiveHundreds == 0, $"{fiveHundreds} answers were 5xx");
        Assert.True(twoHundreds == 0, $"{twoHundreds} malformed requests were answered 2xx");
        Assert.Equal(Requests, statuses.Sum());

        // Nothing was stored, not even in part.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(t.DataDir, "server.db")};Mode=ReadOnly;Pooling=False"))
        {
            db.Open();
            foreach (var (table, kept) in new[] { ("reviews", 0L), ("review_changes", 0L), ("grants", 0L), ("ledger_entries", 1L), ("device_events", 25L), ("rewarded_impressions", 0L),
                         ("puzzle_completions", 0L), ("lottery_tickets", 0L) })
            {
                using var cmd = new SqliteCommand($"SELECT COUNT(*) FROM {table}", db);
                Assert.True(kept == (long)cmd.ExecuteScalar()!, table); // only what the device held before: its balance and its logged ads
            }
        }
        // And it still serves.
        Assert.Equal(HttpStatusCode.OK, (await t.PostEncrypted("/getUTCTime", TestServer.StartRequest())).status);
        Assert.True((await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest(), backClaims: false)).answer!["isSuccess"]!.GetValue<bool>());
    }

    private static readonly string[] EncryptedPaths = ["/getUTCTime", "/submitV2_1", "/reviewStatus", "/grant", "/deviceRegister", "/puzzleRedeem"];

    /// <summary>One request that is wrong in one of many ways, chosen by <paramref name="rng"/>.</summary>
    private static HttpRequestMessage Malformed(Random rng, TestServer t)
    {
        var path = EncryptedPaths[rng.Next(EncryptedPaths.Length)];
        switch (rng.Next(12))
        {
            case 0: // random bytes
                return Post(path, new ByteArrayContent(RandomBytes(rng, rng.Next(0, 3000))));
            case 1: // Base64 of random bytes (mostly whole blocks that do not decrypt)
                return Post(path, Text(Convert.ToBase64String(RandomBytes(rng, 16 * rng.Next(1, 40)))));
            case 2: // encrypted random text that is not JSON
                return Post(path, Text(TestWire.Encrypt(RandomText(rng, rng.Next(1, 400)), t.Key)));
            case 3: // a real request encrypted with another key
                return Post(path, Text(TestWire.Encrypt(TestServer.ReviewRequest().ToJsonString(), TestWire.KeyFor("wrong.host.example.net"))));
            case 4: // a real request with one required field removed or of the wrong type
                return Post(path, Text(TestWire.Encrypt(Broken(rng, path).ToJsonString(), t.Key)));
            case 5: // a real request cut short
                {
                    var json = Valid(path).ToJsonString();
                    return Post(path, Text(TestWire.Encrypt(json[..rng.Next(1, json.Length - 1)], t.Key)));
                }
            case 6: // ciphertext with flipped bytes
                {
                    var b64 = TestWire.Encrypt(Valid(path).ToJsonString(), t.Key).ToCharArray();
                    for (var k = 0; k < 1 + rng.Next(4); k++) b64[rng.Next(b64.Length - 2)] = "!@#$%^&*"[rng.Next(8)];
                    return Post(path, Text(new string(b64)));
                }
            case 7: // log intake with wrong headers
                {
                    var body = LogBatch(rng).ToJsonString();
                    var m = Post("/logstores/sdklog/track", Text(body, "application/json"));
                    if (rng.Next(2) == 0) m.Content!.Headers.Add("x-log-apiversion", "0." + rng.Next(7) + ".1");
                    else
                    {
                        m.Content!.Headers.Add("x-log-apiversion", "0.6.0");
                        m.Content.Headers.Add("x-log-bodyrawsize", (body.Length + 1 + rng.Next(50)).ToString());
                    }
                    return m;
                }
            case 8: // log intake with correct headers and a bad record
                {
                    var batch = LogBatch(rng);
                    var records = batch["__logs__"]!.AsArray();
                    var bad = records[rng.Next(records.Count)]!.AsObject();
                    switch (rng.Next(4))
                    {
                        case 0: bad.Remove("deviceId"); break;
                        case 1: bad["ev"] = ""; break;
                        case 2: bad["logIndex"] = rng.Next(); break;
                        default: bad["value"] = new JsonObject { ["x"] = 1 }; break;
                    }
                    var body = batch.ToJsonString();
                    var m = Post("/logstores/sdklog/track", Text(body, "application/json"));
                    m.Content!.Headers.Add("x-log-apiversion", "0.6.0");
                    m.Content.Headers.Add("x-log-bodyrawsize", body.Length.ToString());
                    return m;
                }
            case 9: // operator calls without the token
                {
                    var m = new HttpRequestMessage(rng.Next(2) == 0 ? HttpMethod.Get : HttpMethod.Post,
                        rng.Next(2) == 0 ? "/operator/api/reviews" : "/operator/api/reviews/" + RandomId(rng) + "/state");
                    if (rng.Next(2) == 0) m.Headers.TryAddWithoutValidation("Authorization", "Bearer " + RandomId(rng));
                    m.Content = rng.Next(2) == 0 ? Text("""{"state":"paid","reference":"x"}""", "application/json") : null;
                    return m;
                }
            case 10: // operator calls with the token and bad bodies or queries
                {
                    HttpRequestMessage m = rng.Next(3) switch
                    {
                        0 => new HttpRequestMessage(HttpMethod.Post, "/operator/api/reviews/" + RandomId(rng) + "/state")
                        {
                            Content = Text(rng.Next(2) == 0 ? RandomText(rng, 50) : """{"state":"approved"}""", "application/json"),
                        },
                        1 => new HttpRequestMessage(HttpMethod.Get, "/operator/api/reviews?state=" + RandomId(rng)),
                        _ => new HttpRequestMessage(HttpMethod.Get, "/operator/api/reviews?limit=-" + rng.Next(100)),
                    };
                    m.Headers.Authorization = new("Bearer", t.Token);
                    return m;
                }
            default: // wrong methods and garbage queries on the plain endpoints
                return rng.Next(4) switch
                {
                    0 => new HttpRequestMessage(HttpMethod.Get, path),
                    1 => new HttpRequestMessage(HttpMethod.Get, "/payouts/recent?limit=" + Uri.EscapeDataString(RandomText(rng, 5))),
                    2 => new HttpRequestMessage(HttpMethod.Get, AdNetworkEndpoint.PATH + "?" + string.Join('&',
                        SignedCallbackVerifier.SignedFields.Append("key_id").Append("signature").Where(_ => rng.Next(8) > 0)
                            .Select(f => f + "=" + Uri.EscapeDataString(f == "key_id" && rng.Next(2) == 0 ? "7" : f == "user_id" ? "device-0001" : RandomText(rng, rng.Next(0, 300)))))),
                    _ => new HttpRequestMessage(HttpMethod.Put, "/timestamp") { Content = Text("x") },
                };
        }
    }

    private static JsonObject Valid(string path) => path switch
    {
        "/getUTCTime" => TestServer.StartRequest(),
        "/submitV2_1" => TestServer.ReviewRequest(),
        "/grant" => new JsonObject
        {
            ["deviceId"] = "device-0001",
            ["grantId"] = Guid.NewGuid().ToString(),
            ["currency"] = "Angel",
            ["event"] = "FirstAN",
            ["cents"] = 50,
            ["coinRuleType"] = "Rand",
        },
        "/deviceRegister" => new JsonObject { ["deviceId"] = "device-0001", ["publicKey"] = "MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAE" },
        "/puzzleRedeem" => new JsonObject { ["deviceId"] = "device-0001", ["redeemId"] = Guid.NewGuid().ToString() },
        _ => new JsonObject { ["deviceId"] = "device-0001", ["reviewIds"] = new JsonArray("abc") },
    };

    private static JsonObject Broken(Random rng, string path)
    {
        var body = Valid(path);
        // The fields a request cannot do without, each one removed or replaced by a value of the wrong type.
        var (holder, name) = path switch
        {
            "/getUTCTime" => (body, new[] { "gameId", "deviceId", "channel", "staticInfo", "width", "height" }[rng.Next(6)]),
            "/submitV2_1" => rng.Next(2) == 0
                ? (body["cashInfo"]!.AsObject(), new[] { "amount", "paypalAccount", "itemName", "itemValue", "itemCurrency" }[rng.Next(5)])
                : (body, new[] { "deviceId", "cashInfo", "achievement", "gameId" }[rng.Next(4)]),
            "/grant" => (body, new[] { "deviceId", "grantId", "currency", "event", "cents", "coinRuleType" }[rng.Next(6)]),
            "/deviceRegister" => (body, new[] { "deviceId", "publicKey" }[rng.Next(2)]),
            // Its device id may be left out (the signature names the device); the redeem id may not.
            "/puzzleRedeem" => (body, "redeemId"),
            _ => (body, new[] { "deviceId", "reviewIds" }[rng.Next(2)]),
        };
        var old = holder[name];
        if (rng.Next(3) == 0) holder.Remove(name);
        else holder[name] = old?.GetValueKind() switch
        {
            System.Text.Json.JsonValueKind.String => rng.Next(2) == 0 ? rng.Next() : new JsonArray(),
            System.Text.Json.JsonValueKind.Number => "12",
            System.Text.Json.JsonValueKind.Object => "{}",
            _ => new JsonObject(),
        };
        return body;
    }

    private static JsonObject LogBatch(Random rng) => new()
    {
        ["__logs__"] = new JsonArray(Enumerable.Range(0, 1 + rng.Next(5)).Select(i => (JsonNode)new JsonObject
        {
            ["value"] = "{}",
            ["ev"] = "heartbeat",
            ["clientTs"] = "1800000000",
            ["logIndex"] = i.ToString(),
            ["deviceId"] = "fuzz-" + rng.Next(20),
        }).ToArray()),
    };

    private static HttpRequestMessage Post(string path, HttpContent content) => new(HttpMethod.Post, path) { Content = content };

    private static StringContent Text(string s, string type = "text/plain") => new(s, Encoding.UTF8, type);

    private static byte[] RandomBytes(Random rng, int n)
    {
        var b = new byte[n];
        rng.NextBytes(b);
        return b;
    }

    private static string RandomText(Random rng, int n) =>
        new(Enumerable.Range(0, n).Select(_ => (char)rng.Next(32, 127)).ToArray());

    private static string RandomId(Random rng) => Convert.ToHexString(RandomBytes(rng, 8));
}
