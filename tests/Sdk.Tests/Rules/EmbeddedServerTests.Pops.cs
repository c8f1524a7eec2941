using PellixMoreNS;

namespace Fivefold.Sdk.Tests.Rules;

/// <summary>The SDK's pop rules and the server's checks of them, together: what the rules let through is credited, nothing more.</summary>
public sealed partial class EmbeddedServerTests
{
    /// <summary>One rewarded ad as the ad controller reports it: it shows (the server issues its impression), then pays out.</summary>
    private static void WatchAd()
    {
        CashSync.AdStarted("ff-reward-main");
        CashSync.AdRewarded();
    }

    private void Settled() => StepUntil(() => PellixMoreApi.GetUnsyncedCents("Angel") == 0 && !PellixMoreApi.IsSyncing);

    [Fact]
    public async Task What_the_interval_and_double_rules_let_through_is_credited_and_a_collection_beyond_them_is_refused()
    {
        Open();
        // The server's clock moves only as the test says: a slow machine must not let the interval pass.
        _clock.Freeze();
        var refusals = new List<GrantRefusal>();
        var refused = OfThisWorld<GrantRefusal>(refusals.Add);
        PellixMoreApi.GrantRefused += refused;
        try
        {
            // A combo a second (a turn each): "ComAN" lets one asking in two through, each collected after its ad.
            var passed = new List<int>();
            var credited = 0.0;
            CanShowResult? last = null;
            for (var i = 0; i < 7; i++)
            {
                var r = PellixMoreApi.ShowCollectWithEvent("Angel", "ComAN");
                if (r.canShow)
                {
                    passed.Add(i);
                    WatchAd();
                    PellixMoreApi.CollectCash(r);
                    Settled();
                    credited += r.value;
                    last = r;
                }
                if (i < 6) _clock.Ahead += TimeSpan.FromSeconds(1);
            }
            Assert.Equal([0, 2, 4, 6], passed);
            Assert.Empty(refusals);
            Assert.Equal(credited, await ServerBalance("Angel"), 6);

            // A device that collects the event again at once, as if its rule had let it through, is refused and the amount taken back.
            var extra = CanShowResult.Success("Angel", true, PickCondition.ad, CoinRuleType.Rand, last!.value);
            extra.eventName = "ComAN";
            WatchAd();
            PellixMoreApi.CollectCash(extra);
            Settled();
            Assert.Contains("block by interval", Assert.Single(refusals).reason);
            Assert.Equal(credited, await ServerBalance("Angel"), 6);
            Assert.Equal(credited, PellixMoreApi.GetCash("Angel"), 6);

            // "BigAN" offers half: the first half at once, the second half after its ad, each credited once.
            var big = PellixMoreApi.ShowCollectWithEvent("Angel", "BigAN");
            Assert.Equal(PickCondition.doubleRule, big.pickCondition);
            PellixMoreApi.CollectCash(big);
            WatchAd();
            PellixMoreApi.CollectCash(big);
            Settled();
            Assert.Single(refusals);
            Assert.Equal(credited + 2 * big.value, await ServerBalance("Angel"), 6);
            // A third collection of it is no second doubling.
            WatchAd();
            PellixMoreApi.CollectCash(big);
            Settled();
            Assert.Contains("already doubled", refusals[^1].reason);
            Assert.Equal(credited + 2 * big.value, PellixMoreApi.GetCash("Angel"), 6);
        }
        finally
        {
            PellixMoreApi.GrantRefused -= refused;
        }
    }
}
