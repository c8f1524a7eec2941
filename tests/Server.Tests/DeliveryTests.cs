using System.Net;
using System.Text.Json.Nodes;

namespace Fivefold.Server.Tests;

/// <summary>Mall deliveries in the ledger: submitted once, followed through their forward-only states, refused when the order is not sound; the puzzle week's real figures.</summary>
public sealed class DeliveryTests
{
    internal static JsonObject Order(string requestId, Action<JsonObject>? change = null)
    {
        var o = new JsonObject
        {
            ["gameId"] = "fivefold",
            ["packageName"] = "com.fivefold.merge",
            ["deviceId"] = "device-mall-1",
            ["requestId"] = requestId,
            ["goodsId"] = 101,
            ["goodsName"] = "Wireless Earbuds",
            ["tierName"] = "mall_good_1",
            ["price"] = 20.0,
            ["balance"] = 26.5,
            ["freight"] = "coupon",
            ["address"] = new JsonObject
            {
                ["name"] = "Ana Player",
                ["phone"] = "+1 555 0100",
                ["email"] = "ana@example.com",
                ["address1"] = "",
                ["address2"] = "12 Harbour Lane",
                ["city"] = "Springfield",
                ["state"] = "OR",
                ["country"] = "US",
                ["postalCode"] = "97477",
            },
        };
        change?.Invoke(o);
        return o;
    }

    private static async Task<JsonNode> Orders(TestServer t, string id) =>
        (await t.PostEncrypted("/deliveryStatus", new JsonObject { ["deviceId"] = "device-mall-1", ["orderIds"] = new JsonArray(id) })).answer!["data"]!["orders"]!;

    [Fact]
    public async Task An_order_is_stored_once_and_follows_the_operator_forward_to_delivered()
    {
        await using var t = await TestServer.StartAsync();
        var requestId = Guid.NewGuid().ToString();
        var (_, first) = await t.PostEncrypted("/deliverySubmit", Order(requestId));
        Assert.True(first!["isSuccess"]!.GetValue<bool>());
        var id = first["data"]!["orderId"]!.GetValue<string>();
        var (_, again) = await t.PostEncrypted("/deliverySubmit", Order(requestId));
        Assert.Equal(id, again!["data"]!["orderId"]!.GetValue<string>());
        Assert.Single((await t.Operator(HttpMethod.Get, "/operator/api/deliveries")).answer!["deliveries"]!.AsArray());
        Assert.Equal("pending", (await Orders(t, id))[0]!["state"]!.GetValue<string>());

        Assert.Equal(HttpStatusCode.BadRequest, (await t.Operator(HttpMethod.Post, $"/operator/api/deliveries/{id}/state", new JsonObject { ["state"] = "shipped" })).status);
        Assert.Equal(HttpStatusCode.OK, (await t.Operator(HttpMethod.Post, $"/operator/api/deliveries/{id}/state", new JsonObject { ["state"] = "shipped", ["tracking"] = "1Z999" })).status);
        var shipped = (await Orders(t, id))[0]!;
        Assert.Equal(("shipped", "1Z999"), (shipped["state"]!.GetValue<string>(), shipped["tracking"]!.GetValue<string>()));
        Assert.Equal(HttpStatusCode.OK, (await t.Operator(HttpMethod.Post, $"/operator/api/deliveries/{id}/state", new JsonObject { ["state"] = "delivered" })).status);
        Assert.Equal(HttpStatusCode.Conflict, (await t.Operator(HttpMethod.Post, $"/operator/api/deliveries/{id}/state", new JsonObject { ["state"] = "refused", ["reason"] = "x" })).status);
        var detail = (await t.Operator(HttpMethod.Get, $"/operator/api/deliveries/{id}")).answer!;
        Assert.Equal(["freight", "pending", "shipped", "delivered"], detail["history"]!.AsArray().Select(h => h!["state"]!.GetValue<string>()));
        // Another device cannot read this order's state.
        var (_, other) = await t.PostEncrypted("/deliveryStatus", new JsonObject { ["deviceId"] = "device-other", ["orderIds"] = new JsonArray(id) });
        Assert.Empty(other!["data"]!["orders"]!.AsArray());
        // The address is in the ledger, never in the server's log.
        lock (t.Log) Assert.DoesNotContain(t.Log, l => l.Contains("Harbour") || l.Contains("ana@example.com") || l.Contains("device-mall-1"));
    }

    [Theory]
    [InlineData("price", "21")]
    [InlineData("balance", "19.99")]
    [InlineData("tierName", "\"amazon_5\"")]
    [InlineData("address2", "\"\"")]
    [InlineData("email", "\"not an address\"")]
    [InlineData("city", "\"  \"")]
    [InlineData("name", "\"Ana\\u0007\"")]
    public async Task An_order_that_is_not_sound_is_declined_and_nothing_is_stored(string field, string json)
    {
        await using var t = await TestServer.StartAsync();
        var body = Order(Guid.NewGuid().ToString(), o =>
        {
            var target = o.ContainsKey(field) ? o : o["address"]!.AsObject();
            target[field] = JsonNode.Parse(json);
        });
        var (status, answer) = await t.PostEncrypted("/deliverySubmit", body);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(answer!["isSuccess"]!.GetValue<bool>());
        Assert.Empty((await t.Operator(HttpMethod.Get, "/operator/api/deliveries")).answer!["deliveries"]!.AsArray());
    }

    [Theory]
    [InlineData("freight", "\"later\"")]
    [InlineData("requestId", "\"not-a-guid\"")]
    [InlineData("goodsId", "\"2\"")]
    public async Task An_order_of_the_wrong_shape_is_a_client_error(string field, string json)
    {
        await using var t = await TestServer.StartAsync();
        var (status, _) = await t.PostEncrypted("/deliverySubmit", Order(Guid.NewGuid().ToString(), o => o[field] = JsonNode.Parse(json)));
        Assert.Equal(HttpStatusCode.BadRequest, status);
    }

    [Fact]
    public async Task The_puzzle_week_counts_real_players_and_shows_a_pool_only_when_configured()
    {
        await using var t = await TestServer.StartAsync();
        async Task<JsonNode> Week() => JsonNode.Parse(await t.Http.GetStringAsync("/puzzle/week"))!;
        Assert.Equal(0, (await Week())["participants"]!.GetValue<long>());
        Assert.Null((await Week())["pool"]);
        foreach (var d in new[] { "dev-a", "dev-b", "dev-a" })
            await t.PostLogs(new JsonObject { ["__logs__"] = new JsonArray(new JsonObject { ["ev"] = "heartbeat", ["deviceId"] = d }) });
        Assert.Equal(2, (await Week())["participants"]!.GetValue<long>());

        var path = Path.Combine(t.DataDir, RulesFile.FILE_NAME);
        var rules = JsonNode.Parse(File.ReadAllText(path))!;
        rules["puzzle_pool"] = new JsonObject { ["currency"] = "Angel", ["amount"] = 250 };
        Assert.Null(t.Server.Context.Rules.Save(rules.ToJsonString()));
        var pool = (await Week())["pool"]!;
        Assert.Equal(("Angel", 250.0), (pool["currency"]!.GetValue<string>(), pool["amount"]!.GetValue<double>()));
    }

    [Fact]
    public void A_rules_file_without_a_goods_list_gets_todays_goods_and_a_list_names_only_tiers_that_price_goods()
    {
        var without = JsonNode.Parse(DefaultRules.Json)!.AsObject();
        without.Remove("mall_goods");
        var rules = RulesParser.TryParse(without.ToJsonString(), out var error);
        Assert.True(rules != null, error);
        var today = new[] { new MallGood(101, "Wireless Earbuds", "mall_good_1"), new MallGood(102, "Smart Watch", "mall_good_2"), new MallGood(103, "Tablet", "mall_good_3") };
        Assert.Equal(today, rules.MallGoods);
        Assert.Equal(today, RulesParser.TryParse(DefaultRules.Json, out _)!.MallGoods);

        without["mall_goods"] = new JsonArray(new JsonObject { ["id"] = 5, ["name"] = "Gift", ["tier"] = "amazon_5" });
        Assert.Null(RulesParser.TryParse(without.ToJsonString(), out error));
        Assert.StartsWith("mall_goods[0].tier:", error);
        without["mall_goods"] = new JsonArray(new JsonObject { ["id"] = 5, ["name"] = "Gift", ["tier"] = "mall_good_1" }, new JsonObject { ["id"] = 5, ["name"] = "Other", ["tier"] = "mall_good_2" });
        Assert.Null(RulesParser.TryParse(without.ToJsonString(), out error));
        Assert.StartsWith("mall_goods[1].id:", error);
    }
}
