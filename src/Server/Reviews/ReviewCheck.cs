using System.Globalization;
using System.Text.Json;

namespace Fivefold.Server;

/// <summary>A review request as read from the wire.</summary>
public sealed record ReviewRequest(
    string GameId,
    string PackageName,
    string DeviceId,
    string? RequestId,
    double Balance,
    string Account,
    string Email,
    string ItemName,
    double ItemValue,
    string Currency,
    IReadOnlyDictionary<string, string> Achievement,
    string AchievementJson);

/// <summary>Reads a review request and checks it against the rules in force; a refusal is a reason the player sees.</summary>
public static class ReviewCheck
{
    public const int MAX_DEVICE_ID = 128;
    /// <summary>The prefix the game's SDK puts before every counter it reports.</summary>
    public const string COUNTER_PREFIX = "DATAUPLOADMore_";

    /// <summary>Reads the request fields; a missing field or a wrong type is a <see cref="WireError"/>.</summary>
    public static ReviewRequest Read(JsonElement root)
    {
        var gameId = JsonFields.Text(root, "gameId");
        var package = JsonFields.Text(root, "packageName");
        JsonFields.Text(root, "system");
        JsonFields.Text(root, "idfa");
        var device = JsonFields.NonEmptyText(root, "deviceId", MAX_DEVICE_ID);
        string? requestId = null;
        if (root.TryGetProperty("requestId", out var rid) && rid.ValueKind != JsonValueKind.Null)
        {
            if (rid.ValueKind != JsonValueKind.String || !Guid.TryParse(rid.GetString(), out var g))
                throw new WireError("\"requestId\" is not a GUID text");
            requestId = g.ToString("D");
        }
        var cash = JsonFields.Object(root, "cashInfo");
        var balance = JsonFields.Number(cash, "amount");
        var account = JsonFields.Text(cash, "paypalAccount", AccountText.MAX_LENGTH + 64);
        var email = JsonFields.Text(cash, "email", AccountText.MAX_LENGTH + 64);
        var itemName = JsonFields.NonEmptyText(cash, "itemName", 128);
        var itemValue = JsonFields.Number(cash, "itemValue");
        var currency = JsonFields.NonEmptyText(cash, "itemCurrency", 64);
        var achievementElement = JsonFields.Object(root, "achievement");
        var achievement = new Dictionary<string, string>();
        foreach (var p in achievementElement.EnumerateObject())
        {
            if (achievement.Count >= 256) throw new WireError("\"achievement\" has more than 256 counters");
            if (p.Value.ValueKind != JsonValueKind.String) throw new WireError($"achievement counter is not a text");
            var v = p.Value.GetString()!;
            if (p.Name.Length > 128 || v.Length > 256) throw new WireError("achievement counter is too long");
            achievement[p.Name] = v;
        }
        // Money is kept in whole cents, as the game keeps it: the ledger records what the game takes off the balance.
        // An amount no ledger could hold (negative, 1e308) is not a request this server takes.
        if (!(itemValue >= 0) || itemValue > Money.MAX_CENTS / 100.0) throw new WireError("\"itemValue\" is not an amount from 0 to 10000000");
        if (!(balance >= 0) || balance > Money.MAX_CENTS / 100.0) throw new WireError("\"amount\" is not an amount from 0 to 10000000");
        return new ReviewRequest(gameId, package, device, requestId, Cents(balance), account.Trim(), email.Trim(), itemName, Cents(itemValue), currency,
            achievement, achievementElement.GetRawText());
    }

    /// <summary>
    /// Null when the request may be stored, else the reason it is refused. A tier's conditions are
    /// measured on what the server itself counted for the device (<paramref name="counted"/>: verified
    /// rewarded ads, active days), never on the counters the device reports; the balance is the
    /// ledger's, checked when the amount is taken off. <paramref name="maxCents"/> is the operator's
    /// largest cash-out of the currency.
    /// </summary>
    public static string? Refusal(ReviewRequest r, CashRules rules, Func<string, long> counted, long maxCents)
    {
        if (!rules.CashMode) return "cash-out is closed right now";
        var currency = rules.Currency(r.Currency);
        if (currency == null) return $"unknown currency {r.Currency}";
        if (r.ItemName != RulesParser.ALL_AMOUNT_ITEM)
        {
            if (!(r.ItemValue > 0)) return "the amount must be above zero";
            var tier = currency.Items.FirstOrDefault(i => i.Name == r.ItemName);
            if (tier == null || DeliveryCheck.PricesAGood(currency, tier)) return $"unknown cash-out item {r.ItemName}";
            if (Math.Abs(Cents(tier.Value) - r.ItemValue) > 1e-9) return "the amount does not match the cash-out item";
            if (Money.ToCents(r.ItemValue) > maxCents) return $"a cash-out of {r.Currency} is at most {Money.FromCents(maxCents).ToString("0.##", CultureInfo.InvariantCulture)}";
            foreach (var c in tier.Conditions)
            {
                var now = counted(c.Name);
                if (now < c.Value) return $"{c.Name} must reach {c.Value} (now {now})";
            }
        }
        if (!AccountText.IsValid(r.Account)) return "the account is not a valid e-mail address or phone number";
        if (r.Email.Length > 0 && r.Email != r.Account && !AccountText.IsValid(r.Email)) return "the e-mail address is not valid";
        return null;
    }

    /// <summary>An amount to the nearest cent (halves away from zero), never a negative zero.</summary>
    public static double Cents(double value)
    {
        var r = Math.Round(value, 2, MidpointRounding.AwayFromZero);
        return r == 0 ? 0 : r;
    }

    /// <summary>
    /// The whole-balance cash-out's own rule, on the balance the ledger holds (the request must name exactly
    /// that balance, so a player is never sent for more or less than the screen showed): something to cash out, at
    /// most the operator's largest cash-out, and, for a currency with tiers, either the balance reaches its
    /// first tier or 24 hours have passed since the server first knew the device. Null when it may go ahead.
    /// </summary>
    public static string? WholeBalanceRefusal(CurrencyRules currency, long balanceCents, long maxCents, long? deviceSince, long now)
    {
        if (balanceCents <= 0) return "there is nothing to cash out";
        if (balanceCents > maxCents) return $"a cash-out of {currency.Currency} is at most {Money.FromCents(maxCents).ToString("0.##", CultureInfo.InvariantCulture)}";
        // A currency without tiers (the lottery's, the puzzle's) is cashed out whole whenever it holds something.
        if (currency.Items.Count == 0) return null;
        var firstTier = Money.ToCents(currency.Items[0].Value);
        if (balanceCents >= firstTier) return null;
        if (deviceSince is long since && now >= since + 86400) return null;
        return $"the whole balance can be cashed out once it reaches {Money.FromCents(firstTier).ToString("0.##", CultureInfo.InvariantCulture)} or 24 hours after the first start";
    }

    /// <summary>A counter the device reported, read as a whole number; missing or unreadable reads 0.</summary>
    public static long Counter(ReviewRequest r, string name) =>
        r.Achievement.TryGetValue(COUNTER_PREFIX + name, out var v) &&
        long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
