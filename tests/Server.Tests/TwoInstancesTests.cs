/*
 * Checks that two servers with separate data folders but one database schema act as one ledger.
 * The test creates a schema of its own, starts both instances against it, submits a review through
 * one, decides it through the other and reads the result back from the first. The schema is
 * dropped at the end.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Fivefold.Server.Tests;

/// <summary>Two server instances over one PostgreSQL store, as behind a load balancer: what one ledger holds, both serve.</summary>
public sealed class TwoInstancesTests
{
    [PostgresFact]
    public async Task A_review_sent_to_one_instance_is_decided_on_the_other_and_both_report_it()
    {
        var admin = Environment.GetEnvironmentVariable(PostgresStoreTests.VARIABLE)!;
        // A random suffix keeps parallel or repeated runs apart. The name starts with a letter and
        // is all lower case, so PostgreSQL takes it unquoted and unchanged.
        var schema = "two" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new Npgsql.NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // The search path sends unqualified table names to this schema, which is what makes both
        // instances meet in the same tables.
        var cs = new Npgsql.NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ToString();
        // Both instances start at once: the schema is made by one of them while the other waits.
        var started = await Task.WhenAll(
            TestServer.StartAsync(s => new ServerSettings { DataDir = s.DataDir, Log = s.Log, PostgresConnection = cs, MaxPendingPerDevice = 1 }),
            TestServer.StartAsync(s => new ServerSettings { DataDir = s.DataDir, Log = s.Log, PostgresConnection = cs, MaxPendingPerDevice = 1 }));
        await using var a = started[0];
        await using var b = started[1];
        Assert.Equal("PostgreSQL", a.Server.StoreKind);

        // Neither request carries a request id, so the second is a new review and not a repeat.
        // With a limit of 1, b can decline it only by counting the review that a stored.
        var id = (await a.PostEncrypted("/submitV2_1", TestServer.ReviewRequest())).answer!["data"]!["reviewId"]!.GetValue<string>();
        // The pending limit is the shared ledger's, not one instance's.
        Assert.False((await b.PostEncrypted("/submitV2_1", TestServer.ReviewRequest())).answer!["isSuccess"]!.GetValue<bool>());
        Assert.Equal(HttpStatusCode.OK, (await b.Operator(HttpMethod.Post, $"/operator/api/reviews/{id}/state", new JsonObject { ["state"] = "approved" })).status);
        Assert.Equal(HttpStatusCode.OK, (await b.Operator(HttpMethod.Post, $"/operator/api/reviews/{id}/state",
            new JsonObject { ["state"] = "paid", ["reference"] = "TX-9" })).status);
        // Asking a, which did not make either decision, shows that its answer comes from the
        // shared store and not from memory.
        var (_, status) = await a.PostEncrypted("/reviewStatus", new JsonObject { ["deviceId"] = "device-0001", ["reviewIds"] = new JsonArray(id) });
        Assert.Equal("paid", status!["data"]!["reviews"]![0]!["state"]!.GetValue<string>());
        Assert.Single(JsonNode.Parse(await a.Http.GetStringAsync("/payouts/recent"))!["payouts"]!.AsArray());

        // Both instances are still running here, as they are disposed when the method returns.
        // CASCADE removes the tables along with the schema.
        await using (var c = new Npgsql.NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}
