using Fivefold.Game.Tests.Ads;
using PellixMoreNS;
using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>
/// One cash collection end to end on its popup: what each pick condition credits, with the rewarded
/// ad watched or not, and that the caller's callback runs exactly once whatever happens.
/// </summary>
public sealed class CashCollectTests : AdWorld
{
    /// <summary>Server rules that answer every event with one result and count the credits.</summary>
    private sealed class OneAnswer(CanShowResult answer) : ICashRules
    {
        /// <summary>
        /// Separates "never asked" from "asked and refused", which both leave the credits empty.
        /// </summary>
        public int asked;
        /// <summary>
        /// Keeps one entry per credit, so a doubled reward reads as [1.25, 1.25] and not merely as
        /// a sum of 2.5.
        /// </summary>
        public readonly List<double> credits = [];
        public CanShowResult ShowCollectWithEvent(string currency, string eventName)
        {
            asked++;
            return answer;
        }
        public void CollectCash(CanShowResult result) => credits.Add(result.value);
        public double GetCash(string currency) => credits.Sum();
    }

    private readonly List<(double value, bool icons)> shown = [];

    public CashCollectTests()
    {
        RdmCrcyHelper.collectPresenter = (_, v, icons) => shown.Add((v, icons));
        StartAds();
    }

    /// <summary>
    /// A success is worth 1.25; with canShow false the pick condition is ignored. Calling it again
    /// installs a new stub with empty credits, which lets a test look at a later event alone.
    /// </summary>
    private OneAnswer Answer(string pick, bool canShow = true)
    {
        var rules = new OneAnswer(canShow
            ? CanShowResult.Success("Angel", true, pick, CoinRuleType.Rand, 1.25)
            : CanShowResult.Fail("block by rate"));
        RdmCrcyHelper.rules = rules;
        return rules;
    }

    /// <summary>
    /// Has to run before the event is raised: with the mode off the rules are not even consulted.
    /// </summary>
    private static void CashMode(bool on)
    {
        if (on) RulesSetup.RdmInitSuccess(new PellixMoreConfig());
        else RulesSetup.RdmInitFail("off");
    }

    /// <summary>
    /// A doubling offer credits its first 1.25 whether or not the ad is watched; the ad adds a
    /// second 1.25, and the counters then show 2.5 in one go. An ad offer closed without the ad
    /// credits and presents nothing, yet its callback must still run.
    /// </summary>
    [Theory]
    // pick condition, what the player does, credits, what the counters show (value, with icons)
    [InlineData(PickCondition.direct, "collect", new[] { 1.25 }, "1.25 icons")]
    [InlineData(PickCondition.nopop, "none", new[] { 1.25 }, "1.25 count")]
    [InlineData(PickCondition.ad, "watch", new[] { 1.25 }, "1.25 icons")]
    [InlineData(PickCondition.ad, "close", new double[0], "")]
    [InlineData(PickCondition.doubleRule, "watch", new[] { 1.25, 1.25 }, "2.5 icons")]
    [InlineData(PickCondition.doubleRule, "close", new[] { 1.25 }, "1.25 count")]
    [InlineData("lucky", "none", new double[0], "")]
    public void Each_pick_condition_credits_what_it_promises_and_ends_once(string pick, string action, double[] credits, string presented)
    {
        CashMode(true);
        var rules = Answer(pick);
        var ad = Adapter(AdFormat.Rewarded);
        var inter = Adapter(AdFormat.Interstitial);
        var completed = 0;
        RdmCrcyHelper.showCollectWithEvent(Currency.Angel, "UniverAN", () => completed++);
        Step(0.6f);
        var popup = PopupCardReward.instance;
        // Only the doubling offer has its amount credited before the ad, and only it says so.
        if (popup != null && action != "none") Assert.Equal(pick == PickCondition.doubleRule, popup.textDoubleNote.GameObject.ActiveSelf);
        switch (action)
        {
            case "collect":
                popup!.onClickButtonCollect();
                break;
            case "watch":
                // The ad is made ready before the click so that the request finds one to show.
                // Reward and close then arrive as two reports, two frames apart.
                ad.rewardedReady = true;
                popup!.onClickButtonAdCollect();
                ad.report(AdFormat.Rewarded, AdStatus.Rewarded);
                StepFrames(2);
                ad.report(AdFormat.Rewarded, AdStatus.Closed);
                break;
            case "close":
                Step(PopupCardReward.CLOSE_BUTTON_DELAY + 0.1f);
                Assert.True(popup!.buttonClose.ActiveSelf);
                inter.interstitialReady = true;
                popup.onClickButtonClose();
                // Closing an ad offer without the ad shows an interstitial first.
                Assert.Equal(1, inter.showInterstitials);
                inter.report(AdFormat.Interstitial, AdStatus.Closed);
                break;
        }
        // Long enough for closing and delayed work to finish, so a late second credit or callback
        // would fail the checks below.
        Step(2f);
        Assert.Equal(credits, rules.credits);
        // Joined into one string, so the number of presentations is checked too: two of 1.25 would
        // give "1.25 icons,1.25 icons", not "2.5 icons".
        Assert.Equal(presented, string.Join(",", shown.Select(s => $"{s.value.ToString(System.Globalization.CultureInfo.InvariantCulture)} {(s.icons ? "icons" : "count")}")));
        Assert.Equal(1, completed);
    }

    // A collection forced direct (the first interval gift of each currency) is direct only where the rules
    // credit without an ad: an ad-only offer keeps its ad, since the server refuses such a grant without one.
    [Theory]
    [InlineData(PickCondition.ad, true)]
    [InlineData(PickCondition.doubleRule, false)]
    [InlineData(PickCondition.direct, false)]
    public void A_forced_direct_collection_keeps_the_ad_of_an_ad_only_offer(string pick, bool adOffer)
    {
        CashMode(true);
        var rules = Answer(pick);
        RdmCrcyHelper.showCollectWithEvent(Currency.Angel, "GiftAN", null, new RdmCollectingOption { forceDirect = true });
        Step(0.6f);
        var popup = PopupCardReward.instance!;
        Assert.Equal((adOffer, !adOffer), (popup.buttonAdCollect.ActiveSelf, popup.buttonCollect.ActiveSelf));
        Assert.Equal(adOffer ? PickCondition.ad : PickCondition.direct, popup.condition);
        Assert.Equal(adOffer ? 0 : 1, rules.credits.Count);
    }

    [Fact]
    public void With_cash_mode_off_nothing_is_asked_or_credited_and_the_caller_still_goes_on()
    {
        CashMode(false);
        var rules = Answer(PickCondition.direct);
        var completed = 0;
        RdmCrcyHelper.showCollectWithEvent(Currency.Devil, "BigDV", () => completed++);
        // No frame is stepped before this check, so the callback has to run inside the call
        // itself.
        Assert.Equal((0, 0, 1), (rules.asked, rules.credits.Count, completed));
        Assert.Equal(0, RdmCrcyHelper.cshDvl);
    }

    [Fact]
    public void A_refused_event_and_a_second_popup_end_at_once_without_stacking()
    {
        CashMode(true);
        var refused = Answer(PickCondition.ad, canShow: false);
        var completed = 0;
        RdmCrcyHelper.showCollectWithEvent(Currency.Angel, "ComAN", () => completed++);
        Assert.Equal((1, 0), (completed, refused.credits.Count));

        var rules = Answer(PickCondition.ad);
        RdmCrcyHelper.showCollectWithEvent(Currency.Angel, "ComAN", () => completed++);
        Step(0.6f);
        var first = PopupCardReward.instance;
        // The first offer is still unanswered and its callback has not run, so completed goes from
        // 1 to 2 through this call alone.
        RdmCrcyHelper.showCollectWithEvent(Currency.Angel, "BigAN", () => completed++);
        // The second "ad" offer ends at once with nothing credited; the first popup stays.
        Assert.Equal(2, completed);
        Assert.Same(first, PopupCardReward.instance);
        Assert.Empty(rules.credits);
    }

    [Theory]
    [InlineData(PickCondition.direct)]
    [InlineData(PickCondition.doubleRule)]
    public void A_second_event_while_a_popup_is_open_credits_its_amount_once_and_shows_it_on_the_counters(string pick)
    {
        CashMode(true);
        Answer(PickCondition.ad);
        RdmCrcyHelper.showCollectWithEvent(Currency.Angel, "ComAN", null);
        Step(0.6f);
        var first = PopupCardReward.instance;
        // A fresh stub after the popup has opened, so its credits can hold only what the second
        // event brings: 1.25 for either condition, since without a popup no ad can double it.
        var rules = Answer(pick);
        shown.Clear();
        var completed = 0;
        RdmCrcyHelper.showCollectWithEvent(Currency.Angel, "BigAN", () => completed++);
        Assert.Equal(1, completed);
        Assert.Same(first, PopupCardReward.instance);
        Assert.Equal([1.25], rules.credits);
        // The balance grew, so the counters show it (without a popup, without icons flying).
        Assert.Equal([(1.25, false)], shown);
    }
}
