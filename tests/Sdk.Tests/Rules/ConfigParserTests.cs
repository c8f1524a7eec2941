using PellixMoreNS;

namespace Fivefold.Sdk.Tests.Rules;

public class ConfigParserTests
{
    [Fact]
    public void A_complete_answer_is_read_field_by_field()
    {
        var c = PellixMoreConfigParser.Parse(ConfigText.Answer(), out var reason);
        Assert.True(c != null, reason);
        Assert.Equal([1L, 2, 4, 3, 5, 6], c.lists);
        Assert.Equal("pass", c.returnType);
        var web = Assert.Single(c.webViewConfigList!);
        Assert.Equal(("Organic", "task", "https://h5.example.com", 30, 15), (web.network, web.name, web.url, web.weight, web.seconds));
        Assert.True(c.webViewConfigMore!.open);
        Assert.Equal((40, 0f, 120), (c.webViewConfigMore.clickRate, c.webViewConfigMore.clickRate2, c.webViewConfigMore.timeCooldown));
        Assert.Equal("aDU=", c.h5configbase64V2);

        var angel = c.currencyMap["Angel"];
        Assert.True(angel.isFloat);
        var item = Assert.Single(angel.items);
        Assert.Equal(("Angel", "pp10", 10.0), (item.currency, item.name, item.value));
        Assert.Equal([("active_day", 2, ">="), ("show_ad_number", 5, ">=")], item.conditions.Select(x => (x.name, x.value, x.op)));
        Assert.Equal(["ad", "direct", "doubleRule", "nopop"], angel.popRules.Select(p => p.pickCondition));
        Assert.Equal(("", ""), (angel.popRules[0].coinRuleName, angel.popRules[0].coinNum));
        Assert.Equal(("fixed_coin", "2"), (angel.popRules[3].coinRuleName, angel.popRules[3].coinNum));
        Assert.Equal("cost_total", angel.cashRule.name);
        Assert.Equal(["0,0.5,1.0", "10,0.1,0.2", "50,0.01,0.02"], angel.cashRule.rules);
        Assert.False(c.currencyMap["Devil"].isFloat);
    }

    [Theory]
    [InlineData("double", "doubleRule")]
    [InlineData("direct", "direct")]
    [InlineData("nopop", "nopop")]
    [InlineData("ad", "ad")]
    [InlineData("Direct", "ad")]
    [InlineData("", "ad")]
    public void Pick_conditions_are_normalised(string configured, string expected) =>
        Assert.Equal(expected, PickCondition.Normalise(configured));

    public static TheoryData<string, string> Rejected => new()
    {
        { "weight as a JSON number", ConfigText.Answer(weight: "30") },
        { "weight not a number", ConfigText.Answer(weight: "\"thirty\"") },
        { "a time value as text", ConfigText.Answer(time: "[\"1\", 2, 4, 3, 5, 6]") },
        { "a time value with a fraction", ConfigText.Answer(time: "[1.5, 2, 4, 3, 5, 6]") },
        { "is_float as a boolean", ConfigText.Answer(angelIsFloat: "true") },
        { "a bracket given as a number", ConfigText.Answer(angelCashRule: """{"name": "cost_total", "params": [{"param": 0}]}""") },
        { "the top-level start text as a number", ConfigText.Answer(extraTop: "\"h5configbase64V2\": 5,") },
        { "a list instead of an object", "[1, 2, 3]" },
        { "truncated", ConfigText.Answer()[..200] },
        { "no data", """{"time": [1, 2, 4, 3, 5, 6]}""" },
        { "no time", """{"data": {"mulit_currency": []}}""" },
        { "an item value that is not finite", ConfigText.Answer().Replace("\"value\": \"10.0\"", "\"value\": \"NaN\"") },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void A_value_of_the_wrong_type_or_a_broken_answer_rejects_the_whole_answer(string what, string text)
    {
        Assert.True(PellixMoreConfigParser.Parse(text, out var reason) == null, what);
        Assert.NotEmpty(reason);
    }

    [Fact]
    public void An_empty_time_list_stops_reading_and_keeps_what_came_before()
    {
        var c = PellixMoreConfigParser.Parse("""{"h5configbase64V2": "dG9w", "time": [], "data": 5}""");
        Assert.NotNull(c);
        Assert.Empty(c.lists);
        Assert.Equal("dG9w", c.h5configbase64V2);
        Assert.Empty(c.currencyMap);
    }

    [Fact]
    public void A_start_text_only_at_the_top_level_ends_with_none()
    {
        var c = PellixMoreConfigParser.Parse(ConfigText.Answer(dataH5: ""));
        Assert.NotNull(c);
        Assert.Null(c.h5configbase64V2);
    }

    [Fact]
    public void A_later_currency_with_the_same_key_replaces_the_earlier_one()
    {
        var text = ConfigText.Answer().Replace("\"currency\": \"Devil\", \"is_float\": \"0\"", "\"currency\": \"Angel\", \"is_float\": \"0\"");
        var c = PellixMoreConfigParser.Parse(text)!;
        Assert.Single(c.currencyMap);
        Assert.False(c.currencyMap["Angel"].isFloat);
        Assert.Equal("am5", c.currencyMap["Angel"].items[0].name);
    }
}

/// <summary>What players are told of a currency: its name and review time, read leniently with the game's own words as fallback.</summary>
public class ShownCurrencyTextTests
{
    private static CurrencyConfig Angel(string extra) =>
        PellixMoreConfigParser.Parse(ConfigText.Answer().Replace("{\"currency\": \"Angel\",", "{\"currency\": \"Angel\", " + extra))!.currencyMap["Angel"];

    [Theory]
    [InlineData("", "")]
    [InlineData("\"display_name\": \"\",", "")]
    [InlineData("\"display_name\": \"   \",", "")]
    [InlineData("\"display_name\": \" PayPal \",", "PayPal")]
    [InlineData("\"display_name\": \"A name far longer than any counter\",", "")]
    [InlineData("\"display_name\": \"Gift\\u0007card\",", "")]
    [InlineData("\"display_name\": \"Line\\nbreak\",", "")]
    [InlineData("\"display_name\": 7,", "")]
    public void A_name_that_cannot_be_shown_is_left_out(string field, string expected) =>
        Assert.Equal(expected, Angel(field).displayName);

    [Theory]
    [InlineData("", 0)]
    [InlineData("\"review_days\": \"3\",", 3)]
    [InlineData("\"review_days\": \"0\",", 0)]
    [InlineData("\"review_days\": \"-2\",", 0)]
    [InlineData("\"review_days\": \"400\",", 0)]
    [InlineData("\"review_days\": \"soon\",", 0)]
    [InlineData("\"review_days\": 3,", 0)]
    public void A_review_time_that_is_not_a_plain_number_of_days_is_left_out(string field, int expected) =>
        Assert.Equal(expected, Angel(field).reviewDays);

    [Theory]
    // what "pop_rhythm" holds, and the cash-popup wait, fly-in, interstitial wait and app-open wait read from it
    [InlineData("", null, null, null, null)]
    [InlineData("{\"cash_popup_seconds\": \"180\", \"fly_direct\": \"1\", \"interstitial_seconds\": \"240\", \"app_open_seconds\": \"3600\"}", 180, true, 240, 3600)]
    [InlineData("{\"cash_popup_seconds\": \"soon\", \"fly_direct\": \"0\", \"interstitial_seconds\": 90}", -1, false, -1, -1)]
    public void The_pacing_of_interruptions_is_read_leniently(string rhythm, int? cash, bool? fly, int? interstitial, int? appOpen)
    {
        var text = rhythm.Length == 0 ? ConfigText.Answer() : ConfigText.Answer().Replace("\"returnType\": \"pass\",", "\"returnType\": \"pass\", \"pop_rhythm\": " + rhythm + ",");
        var c = PellixMoreConfigParser.Parse(text, out var reason);
        Assert.True(c != null, reason);
        if (cash == null)
        {
            Assert.Null(c.popRhythm);
            return;
        }
        var r = c.popRhythm!;
        Assert.Equal((cash.Value, fly, interstitial!.Value, appOpen!.Value), (r.cashPopupSeconds, r.flyDirect, r.interstitialSeconds, r.appOpenSeconds));
    }
}
