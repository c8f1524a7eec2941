namespace Fivefold.Server;

/// <summary>
/// The rules file written at the first start: cash mode on, PayPal (Angel) and Amazon (Devil) dollars.
/// The first four Amazon tiers are the wallet's cash-outs; the tiers after them price the mall's goods
/// (their "show_ad_number" is the number of rewarded ads that pays a good's freight); "mall_goods" names
/// each good (id and name as the game shows them) with the tier that prices it, and the server refuses an
/// order that does not match it. "Lottery" and
/// "PuzzleChallenge" are the currencies of the lottery's and the puzzle's cash-outs (whole balance only).
/// A completed puzzle ("PuzzlePP") is paid like the other events, an amount from the bracket in force:
/// a fixed amount under these whole-balance brackets is refused whenever it is not below the bracket's
/// maximum, which would leave a completed puzzle that can never be redeemed.
/// "rhythm" paces the interruptions of play (see <see cref="PopRhythm"/>): one unasked cash popup and
/// one interstitial per 3 minutes at most, one app-open ad per hour of launches.
/// Each currency's "display_name" is what players are shown; an optional "review_days" (whole days)
/// lets waiting cash-outs say how long a review usually takes, and nothing is said without it.
/// </summary>
internal static class DefaultRules
{
    // Amounts per collection: 0.50 to 1.00 below $10, 0.10 to 0.20 from $10, 0.01 to 0.02 from $50.
    private const string Brackets = """[[0, 0.5, 1.0], [10, 0.1, 0.2], [50, 0.01, 0.02]]""";

    public const string Json = $$"""
    {
      "cash_mode": true,
      "return_type": "pass",
      "rhythm": { "cash_popup_seconds": 180, "fly_direct": true, "interstitial_seconds": 180, "app_open_seconds": 3600 },
      "currencies": [
        {
          "currency": "Angel",
          "display_name": "Cash",
          "is_float": true,
          "items": [
            { "name": "paypal_10", "value": 10, "conditions": [ { "name": "show_ad_number", "value": 20, "op": ">=" }, { "name": "active_day", "value": 1, "op": ">=" } ] },
            { "name": "paypal_50", "value": 50, "conditions": [ { "name": "show_ad_number", "value": 60, "op": ">=" }, { "name": "active_day", "value": 3, "op": ">=" } ] },
            { "name": "paypal_100", "value": 100, "conditions": [ { "name": "show_ad_number", "value": 150, "op": ">=" }, { "name": "active_day", "value": 7, "op": ">=" } ] }
          ],
          "pop_rules": [
            { "event": "FirstAN", "name": "event_with_rate", "param": "100", "pick_condition": "direct" },
            { "event": "UniverAN", "name": "event_with_rate", "param": "100", "pick_condition": "ad" },
            { "event": "ComAN", "name": "event_with_interval", "param": "1", "pick_condition": "ad" },
            { "event": "BigAN", "name": "event_with_rate", "param": "100", "pick_condition": "double" },
            { "event": "ProgressPP", "name": "event_with_rate", "param": "100", "pick_condition": "direct" },
            { "event": "LoginAN", "name": "event_with_rate", "param": "100", "pick_condition": "direct" },
            { "event": "TurnAV", "name": "event_with_rate", "param": "100", "pick_condition": "direct" },
            { "event": "FeiAN", "name": "event_with_cooldown", "param": "60", "pick_condition": "ad" },
            { "event": "GiftAN", "name": "event_with_rate", "param": "100", "pick_condition": "ad" },
            { "event": "FixTaskPP", "name": "event_with_rate", "param": "100", "pick_condition": "direct" },
            { "event": "ExchangePP", "name": "event_with_rate", "param": "100", "pick_condition": "direct" },
            { "event": "LotteryPP", "name": "event_with_rate", "param": "100", "pick_condition": "direct" },
            { "event": "PuzzlePP", "name": "event_with_rate", "param": "100", "pick_condition": "direct" }
          ],
          "cash_rule": { "name": "cost_total", "brackets": {{Brackets}} }
        },
        {
          "currency": "Devil",
          "display_name": "Gift card",
          "is_float": true,
          "items": [
            { "name": "amazon_5", "value": 5, "conditions": [ { "name": "show_ad_number", "value": 15, "op": ">=" }, { "name": "active_day", "value": 1, "op": ">=" } ] },
            { "name": "amazon_25", "value": 25, "conditions": [ { "name": "show_ad_number", "value": 50, "op": ">=" }, { "name": "active_day", "value": 3, "op": ">=" } ] },
            { "name": "amazon_50", "value": 50, "conditions": [ { "name": "show_ad_number", "value": 120, "op": ">=" }, { "name": "active_day", "value": 7, "op": ">=" } ] },
            { "name": "amazon_100", "value": 100, "conditions": [ { "name": "show_ad_number", "value": 250, "op": ">=" }, { "name": "active_day", "value": 14, "op": ">=" } ] },
            { "name": "mall_good_1", "value": 20, "conditions": [ { "name": "show_ad_number", "value": 30, "op": ">=" } ] },
            { "name": "mall_good_2", "value": 35, "conditions": [ { "name": "show_ad_number", "value": 40, "op": ">=" } ] },
            { "name": "mall_good_3", "value": 60, "conditions": [ { "name": "show_ad_number", "value": 60, "op": ">=" } ] }
          ],
          "pop_rules": [
            { "event": "FirstDV", "name": "event_with_rate", "param": "100", "pick_condition": "direct" },
            { "event": "ComDV", "name": "event_with_interval", "param": "1", "pick_condition": "ad" },
            { "event": "BigDV", "name": "event_with_rate", "param": "100", "pick_condition": "double" },
            { "event": "OntimeDV", "name": "event_with_rate", "param": "100", "pick_condition": "direct" },
            { "event": "TurnAN", "name": "event_with_rate", "param": "100", "pick_condition": "direct" },
            { "event": "GiftDV", "name": "event_with_rate", "param": "100", "pick_condition": "ad" },
            { "event": "ExchangeAM", "name": "event_with_rate", "param": "100", "pick_condition": "direct" }
          ],
          "cash_rule": { "name": "rand_cost_total", "brackets": {{Brackets}} }
        },
        {
          "currency": "Lottery",
          "is_float": true,
          "items": [],
          "pop_rules": [],
          "cash_rule": { "name": "cost_total", "brackets": {{Brackets}} }
        },
        {
          "currency": "PuzzleChallenge",
          "is_float": true,
          "items": [],
          "pop_rules": [],
          "cash_rule": { "name": "cost_total", "brackets": {{Brackets}} }
        }
      ],
      "mall_goods": [
        { "id": 101, "name": "Wireless Earbuds", "tier": "mall_good_1" },
        { "id": 102, "name": "Smart Watch", "tier": "mall_good_2" },
        { "id": 103, "name": "Tablet", "tier": "mall_good_3" }
      ],
      "web_views": [],
      "web_view_show_more": { "open": false, "click_rate": 0, "click_rate2": 0, "time_cooldown": 0 },
      "h5_config_base64": ""
    }
    """;
}
