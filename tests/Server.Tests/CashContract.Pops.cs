using System.Net;
using System.Text.Json.Nodes;
using Fivefold.Tests.Shared;

namespace Fivefold.Server.Tests;

/// <summary>The pop rules the device keeps that the server also holds it to: "double" events and interval events.</summary>
public abstract partial class CashContract
{
    private static ServerSettings WithAds(ServerSettings s, TimeProvider? time = null, int askSeconds = 1) => s with
    {
        RegistrationsPerHour = 1000,
        Time = time ?? s.Time,
        RequireVerifiedAds = true,
        DeveloperAdsAtOnce = true,
        IntervalAskSeconds = askSeconds,
    };

    private static async Task<string> VerifiedAd(TestServer t, string device = "device-0001")
    {
        var id = (await t.PostEncrypted("/adStart", new JsonObject { ["deviceId"] = device, ["unitId"] = "ff-reward-main" })).answer!["data"]!["impressionId"]!.GetValue<string>();
        Assert.True((await t.PostEncrypted("/adFinish", new JsonObject { ["deviceId"] = device, ["impressionId"] = id })).answer!["data"]!["verified"]!.GetValue<bool>());
        return id;
    }

    private static JsonObject Doubling(JsonObject first, long cents, string? impression, string? ev = null, string? device = null)
    {
        var g = Grant(ev ?? first["event"]!.GetValue<string>(), cents, device: device ?? first["deviceId"]!.GetValue<string>());
        g["doubleOf"] = first["grantId"]!.GetValue<string>();
        if (impression != null) g["impressionId"] = impression;
        return g;
    }

    [Fact]
    public virtual async Task The_second_half_of_a_double_event_needs_its_own_verified_ad_and_is_credited_once_for_at_most_the_first_half()
    {
        await using var t = await Start(s => WithAds(s));
        // "BigAN" offers half of 0.5 to 1.0: a first half of 0.40 is credited at once, with no ad.
        var first = Grant("BigAN", 40);
        Assert.Equal((true, "", 40L), await Send(t, first));
        var used = await VerifiedAd(t);
        var spare = await VerifiedAd(t);
        var notOurs = await VerifiedAd(t, "device-0002");
        var direct = Grant("FirstAN", 60);
        Assert.True((await Send(t, direct)).credited);

        // Each is refused with its reason and leaves the balance as it was.
        var cases = new (JsonObject grant, string reason)[]
        {
            (Doubling(first, 40, null), "the rewarded ad was not verified"),
            (Doubling(first, 40, notOurs), "not verified, or paid for another grant"),
            (Doubling(first, 41, used), "more than the grant it doubles (0.4)"),
            (Doubling(first, 40, used, ev: "BigDV"), "unknown event BigDV"),
            (Doubling(first, 40, used, ev: "UniverAN"), "the event UniverAN is not doubled by an ad"),
            (Doubling(direct, 40, used, ev: "BigAN"), "the grant it doubles is of another event"),
            (Doubling(first, 40, used, device: "device-0002"), "the grant it doubles was not credited"),
        };
        foreach (var (grant, reason) in cases)
        {
            var (credited, why, balance) = await Send(t, grant);
            Assert.False(credited, reason);
            Assert.Contains(reason, why);
            Assert.Equal(grant["deviceId"]!.GetValue<string>() == "device-0001" ? 100 : 0, balance);
        }

        // The honest doubling: the same 0.40 again, paid for by its ad.
        Assert.Equal((true, "", 140L), await Send(t, Doubling(first, 40, used)));
        // Twice for one first half, even with a fresh ad; the used ad pays for nothing else.
        Assert.Contains("already doubled", (await Send(t, Doubling(first, 40, spare))).reason);
        var second = Grant("BigAN", 30);
        Assert.True((await Send(t, second)).credited);
        Assert.Contains("paid for another grant", (await Send(t, Doubling(second, 30, used))).reason);
        // A doubling does not double: it names a first half, never another doubling.
        var doubling = Doubling(second, 30, spare);
        Assert.Equal((true, "", 200L), await Send(t, doubling));
        Assert.Contains("the grant it doubles was not credited", (await Send(t, Doubling(doubling, 30, await VerifiedAd(t), ev: "BigAN"))).reason);
        var entries = (await t.Operator(HttpMethod.Get, "/operator/api/devices/device-0001/ledger")).answer!["entries"]!.AsArray();
        Assert.Equal([0.3, 0.3, 0.4, 0.6, 0.4], entries.Select(e => e!["amount"]!.GetValue<double>()));

        var malformed = Doubling(first, 40, used);
        malformed["doubleOf"] = "not-a-grant-id";
        Assert.Equal(HttpStatusCode.BadRequest, (await t.PostEncrypted("/grant", malformed)).status);
    }

    [Fact]
    public virtual async Task An_interval_event_is_credited_no_more_often_than_its_rule_lets_it_through()
    {
        var clock = new MovedClock();
        // "ComAN" lets one asking in two through; askings come at least 5 s apart here, so credits 9 s apart at least.
        await using var t = await Start(s => WithAds(s, clock, askSeconds: 5));
        async Task<(bool credited, string reason, long balance)> Combo(long cents) => await Send(t, AdGrant("ComAN", cents, await VerifiedAd(t)));

        Assert.True((await Combo(50)).credited);
        clock.Ahead += TimeSpan.FromSeconds(5);
        // The asking right after was one the rule held back: its grant is refused and nothing changes.
        var held = await Combo(50);
        Assert.Equal(50, held.balance);
        Assert.Contains("block by interval: ComAN lets one in 2 through, at least 9 s apart", held.reason);
        clock.Ahead += TimeSpan.FromSeconds(5);
        Assert.Equal((true, "", 100L), await Combo(50));
        // Another event's credits do not hold it back.
        clock.Ahead += TimeSpan.FromSeconds(10);
        Assert.True((await Send(t, Grant("FirstAN", 50))).credited);
        Assert.True((await Combo(50)).credited);

        // The second half of a "double" interval event is the same collection: the next one is timed from its first half.
        await ChangeRules(t, rules =>
        {
            var big = rules["currencies"]![0]!["pop_rules"]!.AsArray().Single(r => r!["event"]!.GetValue<string>() == "BigAN")!;
            big["name"] = "event_with_interval";
            big["param"] = "1";
        });
        var first = Grant("BigAN", 20);
        Assert.True((await Send(t, first)).credited);
        clock.Ahead += TimeSpan.FromSeconds(5);
        Assert.True((await Send(t, Doubling(first, 20, await VerifiedAd(t)))).credited);
        clock.Ahead += TimeSpan.FromSeconds(5);
        var next = await Send(t, Grant("BigAN", 20));
        Assert.Equal((true, ""), (next.credited, next.reason));
    }

    private static JsonObject AdGrant(string ev, long cents, string impression)
    {
        var g = Grant(ev, cents);
        g["impressionId"] = impression;
        return g;
    }
}

public sealed partial class CashPostgresTests
{
    [PostgresFact]
    public override Task The_second_half_of_a_double_event_needs_its_own_verified_ad_and_is_credited_once_for_at_most_the_first_half() =>
        base.The_second_half_of_a_double_event_needs_its_own_verified_ad_and_is_credited_once_for_at_most_the_first_half();

    [PostgresFact]
    public override Task An_interval_event_is_credited_no_more_often_than_its_rule_lets_it_through() =>
        base.An_interval_event_is_credited_no_more_often_than_its_rule_lets_it_through();
}
