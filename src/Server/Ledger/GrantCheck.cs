using System.Globalization;
using System.Text.Json;

namespace Fivefold.Server;

/// <summary>A grant as read from the wire: what the device asks to be credited, and under which event of which currency's rules.</summary>
/// <summary>A doubling names the grant it doubles (<paramref name="DoubleOf"/>): the second half of a "double" event, paid for by a rewarded ad.</summary>
/// <summary>A lottery prize names the ticket the server drew it on (<paramref name="TicketId"/>), a puzzle prize the completed puzzle (<paramref name="PuzzleId"/>).</summary>
public sealed record GrantWire(string DeviceId, string GrantId, string Currency, string RuleCurrency, string Event, long Cents, string CoinRuleType, string? ImpressionId,
    bool Forfeit = false, string? DoubleOf = null, string? TicketId = null, string? PuzzleId = null);

/// <summary>
/// Checks a grant against the rules the server serves: the event exists and is on, the amount is one the
/// event's rule can give at the balance the server holds (the bracket walk), a fixed amount exactly,
/// the event's cool-down, and the operator's daily cap per currency.
/// </summary>
public static class GrantCheck
{
    public const string RAND = "Rand";
    public const string FIXED = "Fixed";

    /// <summary>The pop rule kinds the rules know; another kind never lets an event pop.</summary>
    private static readonly HashSet<string> Kinds = ["event_with_rate", "event_with_interval", "event_with_cooldown"];

    /// <summary>Reads a grant request; a missing field, a wrong type or an amount out of range is a <see cref="WireError"/>.</summary>
    public static GrantWire Read(JsonElement root)
    {
        var device = JsonFields.NonEmptyText(root, "deviceId", ReviewCheck.MAX_DEVICE_ID);
        var grantText = JsonFields.NonEmptyText(root, "grantId", 64);
        if (!Guid.TryParse(grantText, out var grantId)) throw new WireError("\"grantId\" is not a GUID text");
        var currency = JsonFields.NonEmptyText(root, "currency", 64);
        var ruleCurrency = root.TryGetProperty("ruleCurrency", out var rc) && rc.ValueKind != JsonValueKind.Null
            ? JsonFields.NonEmptyText(root, "ruleCurrency", 64) : currency;
        var ev = JsonFields.NonEmptyText(root, "event", 64);
        var cents = JsonFields.Integer(root, "cents");
        if (cents is <= 0 or > Money.MAX_CENTS) throw new WireError($"\"cents\" is not a whole number from 1 to {Money.MAX_CENTS}");
        var type = JsonFields.NonEmptyText(root, "coinRuleType", 16);
        if (type is not (RAND or FIXED)) throw new WireError("\"coinRuleType\" is not Rand or Fixed");
        string? impression = null;
        if (root.TryGetProperty("impressionId", out var imp) && imp.ValueKind != JsonValueKind.Null) impression = JsonFields.NonEmptyText(root, "impressionId", 64);
        var forfeit = root.TryGetProperty("forfeit", out var f) && f.ValueKind == JsonValueKind.True;
        string? doubleOf = null;
        if (root.TryGetProperty("doubleOf", out var d) && d.ValueKind != JsonValueKind.Null)
        {
            if (!Guid.TryParse(JsonFields.NonEmptyText(root, "doubleOf", 64), out var baseId)) throw new WireError("\"doubleOf\" is not a GUID text");
            if (forfeit) throw new WireError("a forfeit doubles nothing");
            doubleOf = baseId.ToString("D");
        }
        var ticket = OptionalText(root, "ticketId");
        var puzzle = OptionalText(root, "puzzleId");
        return new GrantWire(device, grantId.ToString("D"), currency, ruleCurrency, ev, cents, type, impression, forfeit, doubleOf, ticket, puzzle);
    }

    private static string? OptionalText(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? JsonFields.NonEmptyText(root, name, 64) : null;

    /// <summary>The balance the lottery's prizes are paid into.</summary>
    public const string LOTTERY = "Lottery";

    /// <summary>The balance a completed puzzle is paid into, and the event that pays it.</summary>
    public const string PUZZLE = "PuzzleChallenge";

    public const string PUZZLE_EVENT = "PuzzlePP";

    /// <summary>A grant that pays a lottery prize (into the lottery's balance, or by one of the lottery's events) and must name its ticket.</summary>
    public static bool IsLotteryPrize(GrantWire g, CashRules rules) =>
        !g.Forfeit && (g.Currency == LOTTERY || rules.LotteryKinds.Any(k => k.Event == g.Event));

    /// <summary>A grant that pays a completed puzzle (into the puzzle's balance, or by its event) and must name it.</summary>
    public static bool IsPuzzlePrize(GrantWire g) => !g.Forfeit && (g.Currency == PUZZLE || g.Event == PUZZLE_EVENT);

    /// <summary>
    /// What the rules pay now for <paramref name="eventName"/> of <paramref name="ruleCurrency"/>, judged at
    /// <paramref name="state"/>, in cents: a fixed amount, or one drawn from the bracket in force (halved for a
    /// "double" event); 0 when the rules give nothing.
    /// </summary>
    public static long Offer(CashRules rules, string ruleCurrency, string eventName, GrantState state, Random random)
    {
        if (!rules.CashMode || rules.Currency(ruleCurrency) is not { } owner || RuleOf(owner, eventName) is not { } rule) return 0;
        if (rule.Name == "event_with_rate" && ParamOf(rule) <= 0) return 0;
        var brackets = owner.CashRule.Brackets;
        if (brackets.Count == 0) return 0;
        var judged = owner.CashRule.Name == "rand_cost_total" ? state.RandCents : state.BalanceCents;
        var bracket = brackets[Fivefold.Shared.BracketWalk.Pick(brackets.Count, i => brackets[i].Start, Money.FromCents(judged))];
        double value;
        if (IsFixed(rule))
        {
            if (!double.TryParse(rule.CoinNum, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !(value > 0)) return 0;
            if (owner.CashRule.Name == "cost_total" && !(value < bracket.Max)) return 0;
        }
        else value = bracket.Min + random.NextDouble() * (bracket.Max - bracket.Min);
        if (IsHalf(rule)) value *= 0.5;
        if (!owner.IsFloat) value = Math.Floor(value);
        // Cents are cut, never rounded up: what is offered is never more than the rule gives.
        return Math.Max(0, (long)Math.Floor(value * 100 + 1e-9));
    }

    /// <summary>The event's pop rule in <paramref name="currency"/> (of two with one event the later wins), or null.</summary>
    public static PopRuleConfig? RuleOf(CurrencyRules currency, string eventName) =>
        currency.PopRules.LastOrDefault(p => p.Event == eventName && Kinds.Contains(p.Name));

    /// <summary>Null when the grant may be credited, else the reason the player is told.</summary>
    /// <remarks>
    /// An interval event is let through once and then held back for its next "param" askings, which the
    /// server never sees. What it does see is time: each asking of an event comes at least
    /// <paramref name="askSeconds"/> after the one before (one a turn for the board's events), so two
    /// credits of an event with interval n come at least (n + 1) × that apart on a device that keeps its
    /// rule; a second of leeway covers whole-second times taken on arrival.
    /// </remarks>
    public static string? Refusal(GrantWire g, CashRules rules, GrantState state, long dailyCapCents, long now, bool checkTime, long askSeconds)
    {
        if (!rules.CashMode) return "cash is closed right now";
        if (rules.Currency(g.Currency) == null) return $"unknown currency {g.Currency}";
        var owner = rules.Currency(g.RuleCurrency);
        if (owner == null) return $"unknown currency {g.RuleCurrency}";
        // The lottery's and the puzzle's prizes are paid into their own balances, which their own whole-balance
        // cash-outs take; in a balance with tiers a ticket's draw would be more than any one event there gives.
        if (IsLotteryPrize(g, rules) && g.Currency != LOTTERY) return $"a lottery prize is credited to {LOTTERY}, not to {g.Currency}";
        if (IsPuzzlePrize(g) && g.Currency != PUZZLE) return $"a puzzle prize is credited to {PUZZLE}, not to {g.Currency}";
        // Only a balance without events of its own (the lottery's, the puzzle's) is filled by another
        // currency's events; anything else would let a player pick whichever rules give the most.
        if (g.RuleCurrency != g.Currency && rules.Currency(g.Currency)!.PopRules.Count > 0)
            return $"an event of {g.RuleCurrency} is not credited to {g.Currency}";
        var rule = RuleOf(owner, g.Event);
        if (rule == null) return $"unknown event {g.Event}";
        if (rule.Name == "event_with_rate" && ParamOf(rule) <= 0) return $"the event {g.Event} is switched off";
        // A lottery prize is bounded by what its ticket drew (checked with the ticket), not by the bracket of today.
        if (g.TicketId != null && IsLotteryPrize(g, rules)) return CapRefusal(g, state, dailyCapCents);
        // A "double" event offers half its amount; watching the ad credits the same half once more.
        var half = IsHalf(rule);
        if (g.DoubleOf != null) return DoublingRefusal(g, half, state) ?? CapRefusal(g, state, dailyCapCents);
        var fixedRule = IsFixed(rule);
        var brackets = owner.CashRule.Brackets;
        if (brackets.Count == 0) return $"{g.RuleCurrency} has no amount brackets";
        // The device walks the brackets with its own figures; the server walks them with the ones it holds.
        var judged = owner.CashRule.Name == "rand_cost_total" ? state.RandCents : state.BalanceCents;
        var bracket = brackets[Fivefold.Shared.BracketWalk.Pick(brackets.Count, i => brackets[i].Start, Money.FromCents(judged))];
        if (fixedRule)
        {
            if (!double.TryParse(rule.CoinNum, NumberStyles.Float, CultureInfo.InvariantCulture, out var fixedValue) || !(fixedValue > 0))
                return $"the event {g.Event} has no fixed amount";
            if (owner.CashRule.Name == "cost_total" && !(fixedValue < bracket.Max)) return "block by value -1";
            var expected = half ? fixedValue * 0.5 : fixedValue;
            if (!owner.IsFloat) expected = Math.Floor(expected);
            if (g.Cents != Money.ToCents(expected)) return $"the amount is not the event's fixed amount of {expected.ToString("0.##", CultureInfo.InvariantCulture)}";
        }
        else
        {
            var most = half ? bracket.Max * 0.5 : bracket.Max;
            if (g.Cents > Money.ToCents(most)) return $"the amount is more than the event can give now ({most.ToString("0.##", CultureInfo.InvariantCulture)})";
            if (!owner.IsFloat && g.Cents % 100 != 0) return "the amount is not a whole number";
        }
        if (checkTime && rule.Name == "event_with_cooldown" && state.LastCreditOfEventAt is long last && last + ParamOf(rule) >= now)
            return $"block by time {last} {ParamOf(rule)} {now}";
        if (checkTime && rule.Name == "event_with_interval" && ParamOf(rule) > 0 && state.LastCreditOfEventAt is long before)
        {
            var least = (ParamOf(rule) + 1) * Math.Max(0, askSeconds) - 1;
            if (now - before < least)
                return $"block by interval: {g.Event} lets one in {ParamOf(rule) + 1} through, at least {least} s apart, and was credited {now - before} s ago";
        }
        return CapRefusal(g, state, dailyCapCents);
    }

    private static string? CapRefusal(GrantWire g, GrantState state, long dailyCapCents) =>
        state.CreditedTodayCents + g.Cents > dailyCapCents
            ? $"the daily limit of {Amount(dailyCapCents)} for {g.Currency} is reached"
            : null;

    /// <summary>
    /// Why the second half of a "double" event may not be credited: it names a credited grant of the
    /// same event and currency on this device (not a doubling itself), is at most that grant's amount,
    /// and doubles it once. Its ad is checked with the impression it names, as an "ad" event's.
    /// </summary>
    private static string? DoublingRefusal(GrantWire g, bool half, GrantState state)
    {
        if (!half) return $"the event {g.Event} is not doubled by an ad";
        if (state.Doubled is not { Credited: true, IsDoubling: false } b || b.Cents <= 0) return "the grant it doubles was not credited";
        if (b.Event != g.Event || b.Currency != g.Currency) return "the grant it doubles is of another event";
        if (b.AlreadyDoubled) return "the grant it doubles was already doubled";
        if (g.Cents > b.Cents) return $"the amount is more than the grant it doubles ({Amount(b.Cents)})";
        return null;
    }

    private static string Amount(long cents) => Money.FromCents(cents).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Whether the event's rule offers half its amount, the other half paid for by a rewarded ad.</summary>
    public static bool IsHalf(PopRuleConfig rule) => rule.PickCondition is "doubleRule" or "double";

    /// <summary>Whether the event's rule gives a fixed amount (else a random one, which counts toward the random part of a balance).</summary>
    public static bool IsFixed(PopRuleConfig rule) => rule.CoinRuleName == "fixed_coin";

    private static long ParamOf(PopRuleConfig rule) =>
        long.TryParse(rule.Param, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
