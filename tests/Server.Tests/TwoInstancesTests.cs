using System.Net;
using System.Text.Json.Nodes;

namespace Fivefold.Server.Tests;

/// <summary>Two server instances over one PostgreSQL store, as behind a load balancer: what one ledger holds, both serve.</summary>
public sealed class TwoInstancesTests
{
    /// <summary>A schema of its own in the PostgreSQL test cluster, for the instances of one test; dropped at the end.</summary>
    private sealed class SharedSchema : IAsyncDisposable
    {
        private readonly string admin, schema;

        private SharedSchema(string admin, string schema)
        {
            this.admin = admin;
            this.schema = schema;
        }

        public string ConnectionString => new Npgsql.NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ToString();

        public static async Task<SharedSchema> MakeAsync()
        {
            var shared = new SharedSchema(Environment.GetEnvironmentVariable(PostgresStoreTests.VARIABLE)!, "two" + Guid.NewGuid().ToString("N")[..12]);
            await shared.RunAsync($"CREATE SCHEMA {shared.schema}");
            return shared;
        }

        private async Task RunAsync(string sql)
        {
            await using var c = new Npgsql.NpgsqlConnection(admin);
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
            await cmd.ExecuteNonQueryAsync();
        }

        public async ValueTask DisposeAsync()
        {
            await RunAsync($"DROP SCHEMA {schema} CASCADE");
        }
    }

    [PostgresFact]
    public async Task A_review_sent_to_one_instance_is_decided_on_the_other_and_both_report_it()
    {
        await using var shared = await SharedSchema.MakeAsync();
        var cs = shared.ConnectionString;
        // Both instances start at once: the schema is made by one of them while the other waits.
        var started = await Task.WhenAll(
            TestServer.StartAsync(s => s with { PostgresConnection = cs, MaxPendingPerDevice = 1 }),
            TestServer.StartAsync(s => s with { PostgresConnection = cs, MaxPendingPerDevice = 1 }));
        await using var a = started[0];
        await using var b = started[1];
        Assert.Equal("PostgreSQL", a.Server.StoreKind);

        var id = (await a.PostEncrypted("/submitV2_1", TestServer.ReviewRequest())).answer!["data"]!["reviewId"]!.GetValue<string>();
        // The pending limit is the shared ledger's, not one instance's.
        Assert.False((await b.PostEncrypted("/submitV2_1", TestServer.ReviewRequest())).answer!["isSuccess"]!.GetValue<bool>());
        Assert.Equal(HttpStatusCode.OK, (await b.Operator(HttpMethod.Post, $"/operator/api/reviews/{id}/state", new JsonObject { ["state"] = "approved" })).status);
        Assert.Equal(HttpStatusCode.OK, (await b.Operator(HttpMethod.Post, $"/operator/api/reviews/{id}/state",
            new JsonObject { ["state"] = "paid", ["reference"] = "TX-9" })).status);
        var (_, status) = await a.PostEncrypted("/reviewStatus", new JsonObject { ["deviceId"] = "device-0001", ["reviewIds"] = new JsonArray(id) });
        Assert.Equal("paid", status!["data"]!["reviews"]![0]!["state"]!.GetValue<string>());
        Assert.Single(JsonNode.Parse(await a.Http.GetStringAsync("/payouts/recent"))!["payouts"]!.AsArray());

    }

    [PostgresFact]
    public async Task A_nonce_a_grant_id_and_a_balance_are_each_taken_once_across_two_instances_at_once()
    {
        await using var shared = await SharedSchema.MakeAsync();
        var cs = shared.ConnectionString;
        ServerSettings Settings(ServerSettings s) => s with
        {
            PostgresConnection = cs,
            GrantsPerMinute = 10_000,
            ReviewsPerMinute = 10_000,
            RegistrationsPerHour = 1000,
        };
        var started = await Task.WhenAll(TestServer.StartAsync(Settings), TestServer.StartAsync(Settings));
        await using var a = started[0];
        await using var b = started[1];
        var device = await a.Device("device-two");
        await b.Device("device-two");

        // One signed request sent to both instances at the same moment, twenty times: each nonce is taken by one of them.
        for (var round = 0; round < 20; round++)
        {
            var body = TestWire.Encrypt(new JsonObject { ["deviceId"] = "device-two" }.ToJsonString(), a.Key);
            var headers = device.Sign("POST", "/balance", body, a.Server.Context.NowSeconds);
            var answers = await Task.WhenAll(new[] { a, b }.Select(t => t.PostRaw("/balance", body, device, h =>
            {
                foreach (var (k, v) in headers) h[k] = v;
            })));
            // The copy is refused as every bad signature is; the refusing instance's log says it was a replay.
            var (taken, replays) = (answers.Count(x => x.status == HttpStatusCode.OK), answers.Count(x => x.status == HttpStatusCode.Unauthorized));
            Assert.True(taken == 1 && replays == 1, $"round {round}: {string.Join(", ", answers.Select(x => x.status))}");
        }

        int Replays(TestServer t)
        {
            lock (t.Log) return t.Log.Count(l => l.Contains("(401): the request was already seen (a replay)", StringComparison.Ordinal));
        }
        Assert.Equal(20, Replays(a) + Replays(b));

        // The same grant id to both at once: credited once.
        for (var round = 0; round < 10; round++)
        {
            var grant = CashContract.Grant("FirstAN", 50, device: "device-two");
            await Task.WhenAll(a.PostEncrypted("/grant", grant), b.PostEncrypted("/grant", grant));
        }
        var (_, balance) = await b.PostEncrypted("/balance", new JsonObject { ["deviceId"] = "device-two" });
        Assert.Equal(500, balance!["data"]!["balances"]![0]!["cents"]!.GetValue<long>());

        // Ten $5 cash-outs of a $7 balance, split over both instances at once: one is taken.
        await a.Fund("device-three", "Devil", 7);
        await a.LogRewardedAds("device-three", 15);
        var reviews = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => (i % 2 == 0 ? a : b).PostEncrypted("/submitV2_1",
            TestServer.ReviewRequest(device: "device-three", item: "amazon_5", value: 5, balance: 7, currency: "Devil", ads: 15, days: 1,
                requestId: Guid.NewGuid().ToString()), backClaims: false)));
        Assert.Single(reviews, r => r.answer?["isSuccess"]?.GetValue<bool>() == true);
        var (_, ledger) = await b.Operator(HttpMethod.Get, "/operator/api/devices/device-three/ledger");
        Assert.Equal(2, ledger!["balances"]![0]!["amount"]!.GetValue<double>());
    }

    [PostgresFact]
    public async Task Sessions_sign_in_blocks_and_device_rate_limits_hold_across_two_instances()
    {
        await using var shared = await SharedSchema.MakeAsync();
        var cs = shared.ConnectionString;
        ServerSettings Settings(ServerSettings s) => s with
        {
            PostgresConnection = cs,
            LogBatchesPerMinute = 4,
            SignInFailureDelay = TimeSpan.FromMilliseconds(10),
        };
        await using var a = await TestServer.StartAsync(Settings);
        await using var b = await TestServer.StartAsync(Settings);
        Assert.Null(await a.Server.Context.Auth.CreateAccountAsync("vera", "viewer", PageClient.PASSWORD, null));
        Assert.Null(await a.Server.Context.Auth.CreateAccountAsync("rita", "reviewer", PageClient.PASSWORD, null));

        // A session made on one instance is good on the other, and signing out on the other ends it on both.
        using var onA = new PageClient(a);
        using var onB = new PageClient(b);
        using (var r = await onA.SignIn("vera", PageClient.PASSWORD))
        {
            var cookie = r.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
            onB.Http.DefaultRequestHeaders.Add("Cookie", cookie);
        }
        Assert.Equal(HttpStatusCode.OK, (await onB.Get("/operator/reviews")).status);
        var token = await onB.FormToken();
        Assert.Equal(HttpStatusCode.Redirect, (await onB.Post("/operator/signout", new() { ["csrf"] = token })).status);
        Assert.Equal(HttpStatusCode.Redirect, (await onA.Get("/operator/reviews")).status);

        // Failed sign-ins on both count together: three on one and two on the other block the account on both.
        for (var i = 0; i < OperatorAuth.MAX_FAILURES; i++)
            (await (i % 2 == 0 ? onA : onB).SignIn("rita", "guess-" + i)).Dispose();
        using (var blocked = await onA.SignIn("rita", PageClient.PASSWORD)) Assert.Equal(HttpStatusCode.TooManyRequests, blocked.StatusCode);
        using (var blocked = await onB.SignIn("rita", PageClient.PASSWORD)) Assert.Equal(HttpStatusCode.TooManyRequests, blocked.StatusCode);

        // One device's log batches are limited across both instances (4 a minute in all), not 4 on each.
        List<HttpStatusCode> statuses;
        long minute;
        do
        {
            // Counted per clock minute: a run that crosses into the next minute is made again.
            minute = DateTimeOffset.UtcNow.ToUnixTimeSeconds() / 60;
            statuses = [];
            for (var i = 0; i < 6; i++)
                statuses.Add(await (i % 2 == 0 ? a : b).PostLogs(new JsonObject { ["__logs__"] = new JsonArray(new JsonObject { ["ev"] = "heartbeat", ["deviceId"] = "device-" + minute }) }));
        } while (DateTimeOffset.UtcNow.ToUnixTimeSeconds() / 60 != minute);
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 4), HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);

        // The audit trail both wrote to only grows: PostgreSQL itself refuses to change or delete a line.
        Assert.Contains(await a.Server.Context.Auth.Store.ListAuditAsync(new AuditQuery(Action: "sign-out")), l => l.Account == "vera");
        foreach (var sql in new[] { "UPDATE operator_audit SET account = 'someone else'", "DELETE FROM operator_audit" })
        {
            await using var c = new Npgsql.NpgsqlConnection(cs);
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
            Assert.Contains("append-only", (await Assert.ThrowsAsync<Npgsql.PostgresException>(() => cmd.ExecuteNonQueryAsync())).MessageText);
        }

    }
}
