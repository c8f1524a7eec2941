using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fivefold.Server;

/// <summary>A delivery request as read from the wire; the address is personal data, kept only in the ledger.</summary>
public sealed record DeliveryRequest(
    string GameId,
    string PackageName,
    string DeviceId,
    string RequestId,
    int GoodsId,
    string GoodsName,
    string TierName,
    double Price,
    double Balance,
    string Freight,
    IReadOnlyDictionary<string, string> Address);

/// <summary>Reads a mall order and checks it against the rules in force and the address rules.</summary>
public static class DeliveryCheck
{
    public const string CURRENCY = "Devil";
    public const string FREIGHT_ADS = "ads";
    public const string FREIGHT_COUPON = "coupon";

    /// <summary>Verified rewarded ads a good's freight needs when its tier names none.</summary>
    public const int DEFAULT_FREIGHT_ADS = 100;

    /// <summary>The rewarded ads that pay the freight of an order priced by <paramref name="tierName"/>: the tier's "show_ad_number" (100 when it has none).</summary>
    public static long FreightAds(CashRules rules, string tierName) =>
        rules.Currency(CURRENCY)?.Items.FirstOrDefault(i => i.Name == tierName)?.Conditions.FirstOrDefault(c => c.Name == ServerCounts.ADS) is { Value: > 0 } c
            ? c.Value : DEFAULT_FREIGHT_ADS;
    /// <summary>
    /// The mall currency's tiers before this one are the wallet's cash-outs; from it on they price the mall's
    /// goods (in the goods' order), as the game reads them. A tier is one or the other, never both.
    /// </summary>
    public const int FIRST_GOOD_TIER = 4;

    /// <summary>Whether <paramref name="item"/> of <paramref name="currency"/> prices a mall good (and so is no cash-out).</summary>
    public static bool PricesAGood(CurrencyRules currency, CashOutTier item) =>
        currency.Currency == CURRENCY && IndexOf(currency, item) >= FIRST_GOOD_TIER;

    private static int IndexOf(CurrencyRules currency, CashOutTier item)
    {
        for (var i = 0; i < currency.Items.Count; i++)
            if (ReferenceEquals(currency.Items[i], item)) return i;
        return -1;
    }
    public const int MAX_FIELD = 100;
    public const int MAX_LINE = 200;
    public static readonly string[] AddressFields = ["name", "phone", "email", "address1", "address2", "city", "state", "country", "postalCode"];
    private static readonly string[] Required = ["name", "phone", "email", "city", "state", "country", "postalCode"];

    public static DeliveryRequest Read(JsonElement root)
    {
        var gameId = JsonFields.Text(root, "gameId");
        var package = JsonFields.Text(root, "packageName");
        var device = JsonFields.NonEmptyText(root, "deviceId", ReviewCheck.MAX_DEVICE_ID);
        var rid = JsonFields.NonEmptyText(root, "requestId", 64);
        if (!Guid.TryParse(rid, out var g)) throw new WireError("\"requestId\" is not a GUID text");
        var goodsId = JsonFields.Integer(root, "goodsId");
        if (goodsId is < 0 or > int.MaxValue) throw new WireError("\"goodsId\" is out of range");
        var goodsName = JsonFields.NonEmptyText(root, "goodsName", 128);
        var tier = JsonFields.NonEmptyText(root, "tierName", 128);
        var price = JsonFields.Number(root, "price");
        var balance = JsonFields.Number(root, "balance");
        // A purchase at "Buy" comes before its freight is paid: its freight is empty.
        var freight = JsonFields.Text(root, "freight", 16);
        if (freight is not ("coupon" or "ads" or "")) throw new WireError("\"freight\" is not coupon or ads");
        var addressElement = JsonFields.Object(root, "address");
        var address = new Dictionary<string, string>();
        foreach (var f in AddressFields)
        {
            var max = f.StartsWith("address", StringComparison.Ordinal) ? MAX_LINE : MAX_FIELD;
            address[f] = JsonFields.Text(addressElement, f, max + 64).Trim();
        }
        return new DeliveryRequest(gameId, package, device, g.ToString("D"), (int)goodsId, goodsName.Trim(), tier, price, balance, freight, address);
    }

    /// <summary>Null when the order may be stored, else the reason the player sees.</summary>
    public static string? Refusal(DeliveryRequest r, CashRules rules)
    {
        if (!rules.CashMode) return "the mall is closed right now";
        var currency = rules.Currency(CURRENCY);
        var tier = currency?.Items.FirstOrDefault(i => i.Name == r.TierName);
        if (tier == null || !PricesAGood(currency!, tier)) return $"unknown good price {r.TierName}";
        // The good, its name and its tier come from the server's list, never from the device's word.
        var good = rules.Good(r.GoodsId);
        if (good == null) return $"unknown good {r.GoodsId}";
        if (!string.Equals(good.Name, r.GoodsName, StringComparison.Ordinal)) return "the good's name does not match the good";
        if (good.Tier != r.TierName) return "the price tier is not that good's";
        if (Math.Abs(tier.Value - r.Price) > 1e-9) return "the price does not match the good";
        foreach (var (name, value) in r.Address)
        {
            var max = name.StartsWith("address", StringComparison.Ordinal) ? MAX_LINE : MAX_FIELD;
            if (value.Length > max) return $"the address field {name} is too long";
            if (value.Any(char.IsControl)) return $"the address field {name} has characters that cannot be printed";
        }
        foreach (var f in Required)
            if (r.Address[f].Length == 0) return "every address field must be filled in";
        if (r.Address["address1"].Length == 0 && r.Address["address2"].Length == 0) return "an address line must be filled in";
        if (!AccountText.IsValid(r.Address["email"]) || !r.Address["email"].Contains('@')) return "the e-mail address is not valid";
        return null;
    }

    public static string AddressJson(DeliveryRequest r)
    {
        var o = new JsonObject();
        foreach (var f in AddressFields) o[f] = r.Address[f];
        return o.ToJsonString();
    }
}
