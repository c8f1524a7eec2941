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
        return new ReviewRequest(gameId, package, device, requestId, Cents(balance), account.Trim(), email.Trim(), itemName, Cents(itemValue), currency,
            achievement, achievementElement.GetRawText());
    }

    /// <summary>Null when the request may be stored, else the reason it is refused.</summary>
    public static string? Refusal(ReviewRequest r, CashRules rules)
    {
        if (!rules.CashMode) return "cash-out is closed right now";
        var currency = rules.Currency(r.Currency);
        if (currency == null) return $"unknown currency {r.Currency}";
        if (!(r.ItemValue > 0)) return "the amount must be above zero";
        if (r.ItemValue > r.Balance + 1e-9) return "the amount is more than the balance";
        if (r.ItemName != RulesParser.ALL_AMOUNT_ITEM)
        {
            var tier = currency.Items.FirstOrDefault(i => i.Name == r.ItemName);
            if (tier == null) return $"unknown cash-out item {r.ItemName}";
            if (Math.Abs(Cents(tier.Value) - r.ItemValue) > 1e-9) return "the amount does not match the cash-out item";
            foreach (var c in tier.Conditions)
            {
                var now = Counter(r, c.Name);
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

    /// <summary>A counter the device reported, read as a whole number; missing or unreadable reads 0.</summary>
    public static long Counter(ReviewRequest r, string name) =>
        r.Achievement.TryGetValue(COUNTER_PREFIX + name, out var v) &&
        long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
