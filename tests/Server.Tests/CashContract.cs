using System.Net;
using System.Text.Json.Nodes;

namespace Fivefold.Server.Tests;

/// <summary>
/// The cash endpoints against a real server, once on SQLite and once on PostgreSQL (the second only
/// where a test cluster is given): who may ask, and what the server's ledger lets through.
/// </summary>
public abstract partial class CashContract
{
    /// <summary>A server of this store kind; <paramref name="tweak"/> gets the settings with the store already set.</summary>
    private protected abstract Task<TestServer> Start(Func<ServerSettings, ServerSettings>? tweak = null);

    /// <summary>The settings of a test server with some limits changed and the rest kept.</summary>
    protected static ServerSettings Settings(ServerSettings s, int registrationsPerHour = 1_000_000) => new()
    {
        DataDir = s.DataDir,
        Log = s.Log,
        RulesPoll = s.RulesPoll,
        PostgresConnection = s.PostgresConnection,
        RegistrationsPerHour = registrationsPerHour,
        Time = s.Time,
    };

    private static string Encrypt(TestServer t, JsonNode body) => TestWire.Encrypt(body.ToJsonString(), t.Key);

    [Fact]
    public virtual async Task Unsigned_forged_stale_and_replayed_requests_are_401_and_change_nothing()
    {
        await using var t = await Start();
        var owner = await t.Device("device-0001");
        var body = Encrypt(t, TestServer.ReviewRequest());
        var forger = new TestDevice("device-0001"); // the same id, another key

        var cases = new (string what, TestDevice? signer, Action<Dictionary<string, string>>? change)[]
        {
            ("unsigned", null, null),
            ("signed by another key", forger, null),
            ("a time ten minutes old", owner, h => Resign(h, owner, body, -600)),
            ("a time ten minutes ahead", owner, h => Resign(h, owner, body, +600)),
            ("a signature over another body", owner, h => h["X-Fivefold-Signature"] = owner.Sign("POST", "/submitV2_1", body + "x", t.Server.Context.NowSeconds)["X-Fivefold-Signature"]),
            ("a signature for another path", owner, h => h["X-Fivefold-Signature"] = owner.Sign("POST", "/reviewStatus", body, long.Parse(h["X-Fivefold-Time"]), h["X-Fivefold-Nonce"])["X-Fivefold-Signature"]),
            ("a device never registered", new TestDevice("device-9999"), null),
            ("a signature that is not Base64", owner, h => h["X-Fivefold-Signature"] = "%%%"),
        };
        foreach (var (what, signer, change) in cases)
        {
            var (status, answer) = await t.PostRaw("/submitV2_1", body, signer, change);
            Assert.True(status == HttpStatusCode.Unauthorized, $"{what}: {status}");
            Assert.False(string.IsNullOrEmpty(answer?["error"]?.GetValue<string>()), what);
        }
        Assert.Empty((await t.Operator(HttpMethod.Get, "/operator/api/reviews")).answer!["reviews"]!.AsArray());

        // The same signed request twice: the first is taken, the copy is a replay.
        var headers = owner.Sign("POST", "/submitV2_1", body, t.Server.Context.NowSeconds);
        Assert.Equal(HttpStatusCode.OK, (await t.PostRaw("/submitV2_1", body, owner, h => Copy(headers, h))).status);
        var (again, why) = await t.PostRaw("/submitV2_1", body, owner, h => Copy(headers, h));
        Assert.Equal(HttpStatusCode.Unauthorized, again);
        Assert.Contains("replay", why!["error"]!.GetValue<string>());
        Assert.Single((await t.Operator(HttpMethod.Get, "/operator/api/reviews")).answer!["reviews"]!.AsArray());
    }

    private static void Resign(Dictionary<string, string> h, TestDevice d, string body, long shift)
    {
        var signed = d.Sign("POST", "/submitV2_1", body, long.Parse(h["X-Fivefold-Time"]) + shift);
        Copy(signed, h);
    }

    private static void Copy(Dictionary<string, string> from, Dictionary<string, string> to)
    {
        foreach (var (k, v) in from) to[k] = v;
    }

    [Fact]
    public virtual async Task A_device_reads_and_moves_only_its_own_records()
    {
        await using var t = await Start();
        var (_, accepted) = await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest(device: "device-a"));
        var reviewId = accepted!["data"]!["reviewId"]!.GetValue<string>();
        var other = await t.Device("device-b");

        // Naming device A in a request device B signs is refused outright.
        var asA = new JsonObject { ["deviceId"] = "device-a", ["reviewIds"] = new JsonArray(reviewId) };
        Assert.Equal(HttpStatusCode.Unauthorized, (await t.PostRaw("/reviewStatus", Encrypt(t, asA), other)).status);
        var review = TestServer.ReviewRequest(device: "device-a");
        Assert.Equal(HttpStatusCode.Unauthorized, (await t.PostRaw("/submitV2_1", Encrypt(t, review), other)).status);

        // Asking under its own id about A's review finds nothing.
        var (status, answer) = await t.PostEncrypted("/reviewStatus", new JsonObject { ["deviceId"] = "device-b", ["reviewIds"] = new JsonArray(reviewId) });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Empty(answer!["data"]!["reviews"]!.AsArray());
    }

    [Fact]
    public virtual async Task A_device_id_keeps_its_first_key_and_new_devices_are_limited_per_address()
    {
        await using var t = await Start(s => Settings(s, registrationsPerHour: 3));
        var first = new TestDevice("device-0001");
        Assert.Equal(HttpStatusCode.OK, (await first.Register(t)).status);
        Assert.Equal(HttpStatusCode.OK, (await first.Register(t)).status); // the same key again
        Assert.Equal(HttpStatusCode.Conflict, (await new TestDevice("device-0001").Register(t)).status);
        // A registration must be signed by the key it registers.
        var thief = new TestDevice("device-0002");
        var body = new JsonObject { ["deviceId"] = "device-0002", ["publicKey"] = Convert.ToBase64String(first.Key.ExportSubjectPublicKeyInfo()) };
        Assert.Equal(HttpStatusCode.Unauthorized, (await t.PostRaw("/deviceRegister", Encrypt(t, body), thief)).status);

        Assert.Equal(HttpStatusCode.OK, (await new TestDevice("device-0003").Register(t)).status);
        Assert.Equal(HttpStatusCode.OK, (await new TestDevice("device-0004").Register(t)).status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await new TestDevice("device-0005").Register(t)).status);
        Assert.Equal(HttpStatusCode.OK, (await first.Register(t)).status); // a known device is not a new one
    }
}

public sealed class CashSqliteTests : CashContract
{
    private protected override Task<TestServer> Start(Func<ServerSettings, ServerSettings>? tweak = null) =>
        TestServer.StartAsync(s => tweak?.Invoke(s) ?? s);
}

public sealed class CashPostgresTests : CashContract
{
    private protected override async Task<TestServer> Start(Func<ServerSettings, ServerSettings>? tweak = null)
    {
        var admin = Environment.GetEnvironmentVariable(PostgresStoreTests.VARIABLE)!;
        var schema = "cash" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new Npgsql.NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var cs = new Npgsql.NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ToString();
        return await TestServer.StartAsync(s =>
        {
            var withStore = Settings(s);
            withStore = new ServerSettings
            {
                DataDir = s.DataDir, Log = s.Log, RulesPoll = s.RulesPoll, PostgresConnection = cs,
                RegistrationsPerHour = withStore.RegistrationsPerHour, Time = s.Time,
            };
            return tweak?.Invoke(withStore) ?? withStore;
        });
    }

    [PostgresFact] public override Task Unsigned_forged_stale_and_replayed_requests_are_401_and_change_nothing() => base.Unsigned_forged_stale_and_replayed_requests_are_401_and_change_nothing();
    [PostgresFact] public override Task A_device_reads_and_moves_only_its_own_records() => base.A_device_reads_and_moves_only_its_own_records();
    [PostgresFact] public override Task A_device_id_keeps_its_first_key_and_new_devices_are_limited_per_address() => base.A_device_id_keeps_its_first_key_and_new_devices_are_limited_per_address();
}
