namespace Fivefold.Sdk.Tests.Rules;

/// <summary>Configuration answers for the tests: a complete, valid one with a few parts to swap.</summary>
public static class ConfigText
{
    public const string OpenTime = "[1, 2, 4, 3, 5, 6]"; // A on (1<2), B on (3<4), C on (5<6)

    public static string AngelPopRules = """
        [{"name": "event_with_rate", "pick_condition": "ad", "param": "100", "event": "UniverAN"},
         {"name": "event_with_interval", "pick_condition": "direct", "param": "2", "event": "GiftAN"},
         {"name": "event_with_cooldown", "pick_condition": "double", "param": "60", "event": "LoginAN"},
         {"name": "event_with_rate", "pick_condition": "nopop", "param": "100", "event": "FixAN", "coin_rule_name": "fixed_coin", "coin_num": "2"}]
        """;

    public static string Answer(
        string time = OpenTime,
        string weight = "\"30\"",
        string angelCashRule = """{"name": "cost_total", "params": [{"param": "0,0.5,1.0"}, {"param": "10,0.1,0.2"}, {"param": "50,0.01,0.02"}]}""",
        string angelIsFloat = "\"1\"",
        string? angelPopRules = null,
        string dataH5 = "\"aDU=\"",
        string extraTop = "") => $$$"""
        {
          "time": {{{time}}},
          "h5configbase64V2": "dG9w",{{{extraTop}}}
          "data": {
            "returnType": "pass",
            "web_view_jump_array": [{"network": "Organic", "url": "https://h5.example.com", "name": "task", "weight": {{{weight}}}, "seconds": "15"}],
            "web_view_show_more": {"open": "1", "click_rate": "40", "click_rate2": "x", "time_cooldown": "120"},
            {{{(dataH5.Length == 0 ? "" : "\"h5configbase64V2\": " + dataH5 + ",")}}}
            "mulit_currency": [
              {"currency": "Angel", "is_float": {{{angelIsFloat}}},
               "item_configs": [{"item_name": "pp10", "value": "10.0", "item_conditions": [{"name": "active_day", "param": "2", "op": ">="}, {"name": "show_ad_number", "param": "5", "op": ">="}]}],
               "pop_rules": {{{angelPopRules ?? AngelPopRules}}},
               "cash_rule": {{{angelCashRule}}}},
              {"currency": "Devil", "is_float": "0",
               "item_configs": [{"item_name": "am5", "value": "5", "item_conditions": []}],
               "pop_rules": [{"name": "event_with_rate", "pick_condition": "ad", "param": "100", "event": "BigDV"}],
               "cash_rule": {"name": "rand_cost_total", "params": [{"param": "0,3.0,4.0"}]}}
            ]
          }
        }
        """;
}
