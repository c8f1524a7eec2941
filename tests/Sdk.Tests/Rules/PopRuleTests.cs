/*
 * Checks how the pop manager decides whether an event may offer money and how much. A cash rule
 * turns the balance into a value range, a pop rule gates the event by rate, interval or cool-down,
 * and a coin rule draws or fixes the amount. Most tests build a config through Manager, call
 * CanShow and compare the refusal reason or the granted value. Balances, clock, random source and
 * kept counters are fields that reach the rules through Env, so a test steers the outcome by
 * changing them. xUnit creates a new instance for each test case, so these fields start fresh each
 * time.
 */
using Fivefold.Engine;
using PellixMoreNS;

namespace Fivefold.Sdk.Tests.Rules;

public sealed class PopRuleTests
{
    private readonly Dictionary<string, double> _cash = [];
    private readonly Dictionary<string, double> _randCash = [];
    /// <summary>
    /// Tests that depend on particular draws call Force: its first value goes to the rate check,
    /// its second to the amount.
    /// </summary>
    private readonly GameRandom _random = new(3);
    /// <summary>
    /// Moved by hand, so no test waits. The cool-down reasons spell out this start as 1000000, so
    /// changing it means changing those expected texts.
    /// </summary>
    private long _now = 1_000_000;

    /// <summary>
    /// Stands for storage that outlives a manager: two managers built in one test with _keep set
    /// share these counters.
    /// </summary>
    private readonly Dictionary<string, long> _kept = [];
    private bool _keep;

    /// <summary>
    /// Each read builds a new environment. The balance and clock lambdas look at the fields when
    /// called, so later changes to _cash or _now reach a manager already built; _keep is read here,
    /// so it must be set before the manager is created.
    /// </summary>
    private PopEnvironment Env => new()
    {
        cashOf = c => _cash.GetValueOrDefault(c),
        randCashOf = c => _randCash.GetValueOrDefault(c),
        nowSeconds = () => _now,
        random = () => _random,
        memory = _keep ? new PopMemory(k => _kept.TryGetValue(k, out var v) ? v : null, (k, v) => _kept[k] = v) : null,
    };

    /// <summary>
    /// Each entry is start,min,max: from a balance of 10 up to just under 50 the range is 0.1 to
    /// 0.2.
    /// </summary>
    private static readonly string[] Brackets = ["0,0.5,1.0", "10,0.1,0.2", "50,0.01,0.02"];

    /// <summary>
    /// A start belongs to its own bracket: 10 gives 0.1 to 0.2, while 9.99 still gives 0.5 to 1.0.
    /// A balance of -3 lies below every start and falls back to the first bracket.
    /// </summary>
    [Theory]
    [InlineData(12.3, 0.1, 0.2)]
    [InlineData(10, 0.1, 0.2)]
    [InlineData(9.99, 0.5, 1.0)]
    [InlineData(50, 0.01, 0.02)]
    [InlineData(1e9, 0.01, 0.02)]
    [InlineData(-3, 0.5, 1.0)]
    public void The_bracket_is_the_last_one_whose_start_is_not_above_the_balance(double balance, double min, double max)
    {
        _cash["Angel"] = balance;
        var rule = BaseCostTotalCashRule.Create("Angel", new CashRule { name = "cost_total", rules = [.. Brackets] }, Env, out _)!;
        Assert.Equal(new ValueLimit(CashRuleManagerType.CostTotalCashRule, min, max), rule.GetNextValueLimit());
    }

    /// <summary>
    /// The two balances are chosen to land in different brackets: the total of 60 would give 0.01
    /// to 0.02, the random part of 12.3 gives 0.1 to 0.2.
    /// </summary>
    [Fact]
    public void The_random_total_rule_measures_only_the_random_part_of_the_balance()
    {
        _cash["Angel"] = 60;
        _randCash["Angel"] = 12.3;
        var rule = BaseCostTotalCashRule.Create("Angel", new CashRule { name = "rand_cost_total", rules = [.. Brackets] }, Env, out _)!;
        Assert.Equal(new ValueLimit(CashRuleManagerType.RandCostTotalCashRule, 0.1, 0.2), rule.GetNextValueLimit());
    }

    /// <summary>
    /// The rows cover an unknown rule name, a bracket with two fields, a wrong separator, a field
    /// that is no number, and no bracket at all (null becomes an empty list). The pop rule for
    /// Angel is valid in every row, so the refusal comes from the cash rule alone.
    /// </summary>
    [Theory]
    [InlineData("cost_ladder", "0,0.5,1.0")]
    [InlineData("cost_total", "0,0.5")]
    [InlineData("cost_total", "0;0.5;1.0")]
    [InlineData("cost_total", "0,abc,1.0")]
    [InlineData("cost_total", null)]
    public void A_currency_without_a_usable_cash_rule_refuses_its_events_and_the_others_still_work(string name, string? bracket)
    {
        var config = new PellixMoreConfig();
        config.currencyMap["Angel"] = new CurrencyConfig
        {
            currency = "Angel",
            isFloat = true,
            popRules = [new PopRule { name = "event_with_rate", param = "100", eventName = "UniverAN" }],
            cashRule = new CashRule { name = name, rules = bracket == null ? [] : [bracket] },
        };
        config.currencyMap["Devil"] = new CurrencyConfig
        {
            currency = "Devil",
            isFloat = true,
            popRules = [new PopRule { name = "event_with_rate", param = "100", eventName = "BigDV" }],
            cashRule = new CashRule { name = "cost_total", rules = ["0,1,2"] },
        };
        var pops = new PellixMorePopManager(config, Env);

        var refused = pops.CanShow("Angel", "UniverAN");
        Assert.False(refused.canShow);
        Assert.StartsWith("no usable cash rule for Angel", refused.reason);
        Assert.True(pops.CanShow("Devil", "BigDV").canShow);
    }

    /// <summary>
    /// The maximum binds only under the total rule: a coin of 2 exceeds 1.5 and yields -1, but fits
    /// under 2.5. Under the random-total rule the same 1.5 does not stop it, and an unknown type
    /// yields -1 even with a maximum of 9.
    /// </summary>
    [Theory]
    [InlineData(CashRuleManagerType.CostTotalCashRule, 1.5, -1)]
    [InlineData(CashRuleManagerType.CostTotalCashRule, 2.5, 2)]
    [InlineData(CashRuleManagerType.RandCostTotalCashRule, 1.5, 2)]
    [InlineData(CashRuleManagerType.Unknow, 9, -1)]
    public void The_fixed_coin_rule_grants_its_value_only_where_the_bracket_allows(string type, double max, double expected) =>
        Assert.Equal(expected, new FixedCoinRule(2).GetValue(new ValueLimit(type, 0.1, max)));

    /// <summary>
    /// Follows the fixed coin through the whole manager: the -1 from the coin rule becomes the
    /// refusal reason, while the random-total rule grants the full 2.
    /// </summary>
    [Theory]
    [InlineData("cost_total", false, "block by value -1")]
    [InlineData("rand_cost_total", true, "")]
    public void A_fixed_coin_of_two_under_a_bracket_with_maximum_one_and_a_half(string cashRule, bool shows, string reason)
    {
        var pops = Manager(cashRule, ["0,0.5,1.5"], new PopRule { name = "event_with_rate", param = "100", eventName = "E", coinRuleName = "fixed_coin", coinNum = "2" });
        var r = pops.CanShow("Angel", "E");
        Assert.Equal((shows, reason), (r.canShow, r.reason));
        if (shows) Assert.Equal((2.0, CoinRuleType.Fixed), (r.value, r.coinRuleType));
    }

    [Fact]
    public void An_interval_of_two_lets_events_one_four_and_seven_through()
    {
        var pops = Manager("cost_total", ["0,1,2"], new PopRule { name = "event_with_interval", param = "2", eventName = "GiftAN" });
        // ToList makes the nine calls once and in order. Left lazy, the query would call CanShow
        // again when read a second time and move the interval counter.
        var results = Enumerable.Range(1, 9).Select(_ => pops.CanShow("Angel", "GiftAN")).ToList();
        Assert.Equal([1, 4, 7], Enumerable.Range(1, 9).Where(i => results[i - 1].canShow));
        Assert.Equal(["", "block by interval 2", "block by interval 1", ""], results.Take(4).Select(r => r.reason));
    }

    /// <summary>
    /// The counter starts only when an event is let through, so a refusal by value must not cost
    /// the player the next two events.
    /// </summary>
    [Fact]
    public void An_event_refused_by_value_leaves_an_idle_interval_counter_at_zero()
    {
        // A bracket whose range is 0..0 draws nothing, so every event is refused by its value.
        var pops = Manager("cost_total", ["0,0,0"], new PopRule { name = "event_with_interval", param = "2", eventName = "GiftAN" });
        var manager = (EventWithInterval)pops.popManagers["Angel"].eventPopManagers["GiftAN"];
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("block by value 0", pops.CanShow("Angel", "GiftAN").reason);
            Assert.Equal(0, manager.coolDown);
        }
    }

    /// <summary>
    /// The draw times 100 must be strictly below the rate: 0.29 passes a rate of 30, 0.30 does not.
    /// A rate of 0 therefore refuses even a draw of 0.0.
    /// </summary>
    [Theory]
    [InlineData("100", 0.99, true)]
    [InlineData("100", 0.0, true)]
    [InlineData("0", 0.0, false)]
    [InlineData("0", 0.99, false)]
    [InlineData("30", 0.29, true)]
    [InlineData("30", 0.30, false)]
    public void A_rate_rule_passes_when_its_draw_is_below_the_rate(string rate, double draw, bool passes)
    {
        var pops = Manager("cost_total", ["0,1,2"], new PopRule { name = "event_with_rate", param = rate, eventName = "E" });
        _random.Force(draw, 0.5);
        var r = pops.CanShow("Angel", "E");
        Assert.Equal(passes, r.canShow);
        if (!passes) Assert.Equal($"block by rate {(int)(draw * 100)} {rate}", r.reason);
    }

    [Fact]
    public void A_cool_down_blocks_for_its_seconds_after_each_event_it_let_through()
    {
        var pops = Manager("cost_total", ["0,1,2"], new PopRule { name = "event_with_cooldown", param = "60", eventName = "LoginAN" });
        Assert.True(pops.CanShow("Angel", "LoginAN").canShow);
        // Exactly 60 seconds later is still blocked; the event needs more than 60. The reason
        // lists the time of the last event let through, the cool-down and the current time.
        _now += 60;
        Assert.Equal("block by time 1000000 60 1000060", pops.CanShow("Angel", "LoginAN").reason);
        _now += 1;
        Assert.True(pops.CanShow("Angel", "LoginAN").canShow);
    }

    [Theory]
    [InlineData("event_with_interval", "2", 0, "block by interval 1")]
    [InlineData("event_with_cooldown", "60", 30, "block by time 1000000 60 1000030")]
    [InlineData("event_with_cooldown", "60", 61, "")]
    public void A_restart_carries_the_interval_counter_and_the_cool_down_over(string kind, string param, long later, string reason)
    {
        // Must come before the first Manager call, because Env decides there whether the manager
        // gets a memory.
        _keep = true;
        var rule = new PopRule { name = kind, param = param, eventName = "E" };
        var pops = Manager("cost_total", ["0,1,2"], rule);
        Assert.True(pops.CanShow("Angel", "E").canShow);
        // The first event sets the counter to 2 and this refused one lowers it to 1, which is the
        // number the restarted manager must report.
        if (kind == "event_with_interval") Assert.False(pops.CanShow("Angel", "E").canShow);
        _now += later;
        // A fresh launch builds its rules again and reads the counters kept from the last one.
        var r = Manager("cost_total", ["0,1,2"], rule).CanShow("Angel", "E");
        Assert.Equal((reason.Length == 0, reason), (r.canShow, r.reason));
    }

    [Theory]
    [InlineData(true, "ad", 3.7, 3.7)]
    [InlineData(false, "ad", 3.7, 3)]
    [InlineData(true, "double", 3.7, 1.85)]
    [InlineData(false, "double", 3.7, 1)]
    [InlineData(false, "nopop", 1.0, 1)]
    public void Amounts_are_halved_for_a_double_collect_and_whole_for_a_currency_without_decimals(bool isFloat, string pick, double drawn, double offered)
    {
        var rule = new PopRule { name = "event_with_rate", param = "100", eventName = "E", pickCondition = PickCondition.Normalise(pick) };
        // Minimum and maximum are equal, so the drawn amount is known whatever the random source
        // gives. The invariant culture keeps a decimal comma from splitting the number into two
        // bracket fields.
        var pops = Manager("cost_total", [$"0,{drawn.ToString(System.Globalization.CultureInfo.InvariantCulture)},{drawn.ToString(System.Globalization.CultureInfo.InvariantCulture)}"], rule);
        // Takes effect although the manager is already built, since the currency config is
        // consulted when the event is judged.
        pops.popManagers["Angel"].currencyConfig.isFloat = isFloat;
        var r = pops.CanShow("Angel", "E");
        Assert.True(r.canShow);
        Assert.Equal(offered, r.value, 9);
        Assert.Equal((isFloat, rule.pickCondition, CoinRuleType.Rand), (r.isFloat, r.pickCondition, r.coinRuleType));
    }

    /// <summary>
    /// Without decimals 0.7 becomes 0, and 1.5 halved is 0.75, which also becomes 0. The value
    /// check has to see the final amount, not the drawn one, or the popup would offer nothing and
    /// still start the interval.
    /// </summary>
    [Theory]
    [InlineData("ad", 0.7)]
    [InlineData("double", 1.5)]
    public void An_amount_that_is_nothing_once_whole_is_refused_and_leaves_the_interval_idle(string pick, double drawn)
    {
        var d = drawn.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var rule = new PopRule { name = "event_with_interval", param = "2", eventName = "E", pickCondition = PickCondition.Normalise(pick) };
        var pops = Manager("cost_total", [$"0,{d},{d}"], rule);
        pops.popManagers["Angel"].currencyConfig.isFloat = false;
        var r = pops.CanShow("Angel", "E");
        Assert.Equal((false, "block by value 0"), (r.canShow, r.reason));
        Assert.Equal(0, ((EventWithInterval)pops.popManagers["Angel"].eventPopManagers["E"]).coolDown);
    }

    [Fact]
    public void A_random_amount_is_drawn_inside_the_bracket_and_granted_in_whole_cents()
    {
        _cash["Angel"] = 12.3;
        var pops = Manager("cost_total", Brackets, new PopRule { name = "event_with_rate", param = "100", eventName = "E" });
        // The draw 0.1237 is granted as the $0.12 the popup shows, not with its tail of digits.
        _random.Force(0.5, 0.237);
        Assert.Equal(0.12, pops.CanShow("Angel", "E").value);
        // The amount is min + draw * (max - min): a balance of 12.3 selects 0.1 to 0.2, so 0.61
        // gives 0.161, granted as 0.16.
        _random.Force(0.5, 0.61);
        Assert.Equal(0.16, pops.CanShow("Angel", "E").value);
    }

    /// <summary>
    /// A rule with an unknown name (L) or an unreadable rate (P) produces no manager for its event,
    /// so it is refused with the same reason as an event that was never configured. Neither stops
    /// the config from loading.
    /// </summary>
    [Fact]
    public void Unknown_currencies_events_and_rule_names_are_refused_with_their_reason()
    {
        var pops = Manager("cost_total", ["0,1,2"],
            new PopRule { name = "event_with_rate", param = "100", eventName = "E" },
            new PopRule { name = "event_with_luck", param = "100", eventName = "L" },
            new PopRule { name = "event_with_rate", param = "often", eventName = "P" });
        Assert.Equal("not find this currency Devil", pops.CanShow("Devil", "E").reason);
        Assert.Equal("not found this event pop manager", pops.CanShow("Angel", "Nope").reason);
        Assert.Equal("not found this event pop manager", pops.CanShow("Angel", "L").reason);
        Assert.Equal("not found this event pop manager", pops.CanShow("Angel", "P").reason);
        var refused = pops.CanShow("Devil", "E");
        Assert.Equal((false, (string?)null, false, PickCondition.direct, CoinRuleType.Unknow, 0.0),
            (refused.canShow, refused.currency, refused.isFloat, refused.pickCondition, refused.coinRuleType, refused.value));
    }

    [Fact]
    public void The_later_of_two_rules_for_one_event_wins()
    {
        var pops = Manager("cost_total", ["0,1,2"],
            new PopRule { name = "event_with_rate", param = "0", eventName = "E" },
            new PopRule { name = "event_with_rate", param = "100", eventName = "E", pickCondition = PickCondition.direct });
        Assert.Equal(PickCondition.direct, pops.CanShow("Angel", "E").pickCondition);
    }

    /// <summary>
    /// Builds a manager that knows only Angel, with decimals allowed. Env is read here, so _keep
    /// has to be set beforehand, and calling this again with the same rules acts as a restart.
    /// </summary>
    private PellixMorePopManager Manager(string cashRule, string[] brackets, params PopRule[] rules)
    {
        var config = new PellixMoreConfig();
        config.currencyMap["Angel"] = new CurrencyConfig
        {
            currency = "Angel",
            isFloat = true,
            popRules = [.. rules],
            cashRule = new CashRule { name = cashRule, rules = [.. brackets] },
        };
        return new PellixMorePopManager(config, Env);
    }
}
