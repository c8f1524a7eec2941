/*
 * Follows one device through buying mall orders and paying their freight, with thirty verified ads
 * or one coupon. Buy places an order with empty freight, and Pay sends the same requestId again
 * with a way to pay, so both act on one order. The steps build on each other: ads, coupons and
 * money left by one stage are the starting point of the next, so changing a count or moving a step
 * shifts the later figures. The test sits in an abstract contract class, and CashPostgresTests
 * runs the same body under its own attribute.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Fivefold.Server.Tests;

public abstract partial class CashContract
{
    [Fact]
    public virtual async Task A_mall_orders_freight_is_paid_only_by_ads_verified_since_buy_each_counted_once_or_by_a_coupon_the_server_holds()
    {
        await using var t = await Start(s => Settings(s, reviewsPerMinute: 1000, requireVerifiedAds: true, adsAtOnce: true));
        const string device = "device-mall-1";
        await t.Fund(device, "Devil", 80);
        // Watches ads one after another, each started and finished under its own impression id. It
        // fails at once if one is not verified, so later counts can rely on n.
        async Task WatchAds(int n)
        {
            for (var i = 0; i < n; i++)
            {
                var id = (await t.PostEncrypted("/adStart", new JsonObject { ["deviceId"] = device, ["unitId"] = "ff-reward-main" })).answer!["data"]!["impressionId"]!.GetValue<string>();
                Assert.True((await t.PostEncrypted("/adFinish", new JsonObject { ["deviceId"] = device, ["impressionId"] = id })).answer!["data"]!["verified"]!.GetValue<bool>());
            }
        }
        async Task<string> Buy(string rid) =>
            (await t.PostEncrypted("/mallBuy", DeliveryTests.Order(rid, o => o["freight"] = ""), backClaims: false)).answer!["data"]!["orderId"]!.GetValue<string>();
        Task<(HttpStatusCode, JsonNode?)> Pay(string rid, string freight) =>
            t.PostEncrypted("/deliverySubmit", DeliveryTests.Order(rid, o => o["freight"] = freight), backClaims: false);
        async Task<JsonNode> Status(string orderId) =>
            (await t.PostEncrypted("/deliveryStatus", new JsonObject { ["deviceId"] = device, ["orderIds"] = new JsonArray(orderId) })).answer!["data"]!;
        async Task<long> Coupons() => (await t.PostEncrypted("/balance", new JsonObject { ["deviceId"] = device })).answer!["data"]!["coupons"]!.GetValue<long>();
        // Amounts arrive as doubles and are turned into whole cents for an exact comparison.
        // Single also requires that the device holds one currency only.
        async Task<long> Cents() =>
            Money.ToCents((await t.Operator(HttpMethod.Get, $"/operator/api/devices/{device}/ledger")).answer!["balances"]!.AsArray().Single()!["amount"]!.GetValue<double>());

        // Ads watched before the purchase pay nothing of it.
        await WatchAds(3);
        string a = Guid.NewGuid().ToString(), b = Guid.NewGuid().ToString();
        var orderA = await Buy(a);
        var orderB = await Buy(b);
        // With the 3 earlier ads the device has watched 32, more than the 30 needed. The refusal
        // at 29 therefore shows that only ads after the purchase count.
        await WatchAds(29);
        var (_, shortOf) = await Pay(a, "ads");
        Assert.False(shortOf!["isSuccess"]!.GetValue<bool>());
        Assert.Equal("the freight needs 30 rewarded ads verified since the purchase; 29 are verified so far", shortOf["msg"]!.GetValue<string>());
        Assert.Equal(("freight", 29L, 30L), (shortOf["data"]!["state"]!.GetValue<string>(), shortOf["data"]!["freightAds"]!.GetValue<long>(),
            shortOf["data"]!["freightRequired"]!.GetValue<long>()));
        // 80.00 funded less two orders at 20.00 leaves 4000 cents. The money is taken at purchase,
        // and the refused freight payment changes nothing.
        Assert.Equal(4000, await Cents());

        // The thirtieth pays A's freight; B, bought as early, finds them all taken.
        await WatchAds(1);
        // Unspent ads are not tied to an order: B sees the same 30 as A until one of them pays.
        Assert.Equal(30, (await Status(orderB))["orders"]![0]!["freightAds"]!.GetValue<long>());
        var (_, paidA) = await Pay(a, "ads");
        Assert.Equal("pending", paidA!["data"]!["state"]!.GetValue<string>());
        // A paid order no longer carries an ad count, whereas the unpaid B carries a real 0.
        Assert.Null((await Status(orderA))["orders"]![0]!["freightAds"]);
        Assert.Equal(0, (await Status(orderB))["orders"]![0]!["freightAds"]!.GetValue<long>());
        Assert.Contains("0 are verified so far", (await Pay(b, "ads")).Item2!["msg"]!.GetValue<string>());

        // A coupon pays only when the server holds one, once however often it is sent; a cancel gives it back once.
        Assert.Equal("no mall coupon is held for this device", (await Pay(b, "coupon")).Item2!["msg"]!.GetValue<string>());
        await t.GiveCoupons(device, 1);
        Assert.Equal(1, await Coupons());
        // The second round repeats a payment already made. It must give the same answer, still
        // pending with 0 coupons, and not fail for want of another coupon.
        foreach (var _ in Enumerable.Range(0, 2))
        {
            var (_, paid) = await Pay(b, "coupon");
            Assert.Equal(("pending", 0L), (paid!["data"]!["state"]!.GetValue<string>(), paid["data"]!["coupons"]!.GetValue<long>()));
        }
        // Three cancels at once must all report the cancelled state, while only one of them may
        // give anything back.
        var cancels = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => t.PostEncrypted("/mallCancel", new JsonObject { ["deviceId"] = device, ["requestId"] = b })));
        Assert.All(cancels, c => Assert.Equal("cancelled", c.answer!["data"]!["state"]!.GetValue<string>()));
        // One coupon is returned and 4000 + 2000 = 6000 cents. A second refund would show here as
        // 2 coupons or 8000 cents.
        Assert.Equal((1L, 6000L), (await Coupons(), await Cents()));

        // Two orders paying with the same thirty ads at once: one is paid, the other is told it is short.
        string c = Guid.NewGuid().ToString(), d = Guid.NewGuid().ToString();
        // Both orders are bought before the ads, so all thirty qualify for either one.
        await Buy(c);
        await Buy(d);
        await WatchAds(30);
        var both = await Task.WhenAll(Pay(c, "ads"), Pay(d, "ads"));
        // Which request wins depends on timing, so only the number of successes is checked.
        Assert.Equal(1, both.Count(x => x.Item2!["isSuccess"]!.GetValue<bool>()));
        var ledger = (await t.Operator(HttpMethod.Get, $"/operator/api/devices/{device}/ledger")).answer!;
        // Newest first: the grant, the payment for B and its refund. The repeated payment and the
        // three cancels left one entry each, and orders paid with ads left none.
        Assert.Equal(["freight_refund", "freight", "adjustment"], ledger["couponEntries"]!.AsArray().Select(e => e!["kind"]!.GetValue<string>()));
    }
}

public sealed partial class CashPostgresTests
{
    /// <summary>
    /// The override only delegates to the base; it is there so that this class runs the test under
    /// PostgresFact instead of Fact. A new contract test needs such an override to get the same
    /// attribute.
    /// </summary>
    [PostgresFact]
    public override Task A_mall_orders_freight_is_paid_only_by_ads_verified_since_buy_each_counted_once_or_by_a_coupon_the_server_holds() =>
        base.A_mall_orders_freight_is_paid_only_by_ads_verified_since_buy_each_counted_once_or_by_a_coupon_the_server_holds();
}
