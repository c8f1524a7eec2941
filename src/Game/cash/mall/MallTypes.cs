using System.Text;

namespace Zelvan;

/// <summary>How far the mall has been introduced: the button shows the introduction, it was shown by itself, or the mall is open.</summary>
public enum MallUnlockingStatus
{
    IntroOnClick = 0,
    AutoIntro = 1,
    Enjoy = 2,
}

/// <summary>
/// Where one good's order stands. The stored values keep their meaning: 1 waits for the freight (and,
/// once the freight is paid, for the shop to take the order), 2 is received by the shop and waiting
/// to be shipped, 3 is shipped (with a tracking reference), 4 was refused by the shop (price and
/// coupon given back), 5 was delivered.
/// </summary>
public enum ShippingItemStatus
{
    NotPurchased = 0,
    PayFreight = 1,
    Pending = 2,
    Delivering = 3,
    Failed = 4,
    Delivered = 5,
}

/// <summary>One good of the mall: its id (the key of all its values), its name, the kind of its picture and its colour.</summary>
public sealed record DvlGoodAssetData(int id, string goodName, string glyph, string colorHex);

/// <summary>
/// A shipping address as the player typed it (trimmed). It is personal data: it is checked here, sent
/// only to the shop's server and never written to the log.
/// </summary>
public sealed class ShpAddressInfo
{
    public const int MAX_FIELD = 100;
    public const int MAX_LINE = 200;

    public string name = "", phone = "", email = "", address1 = "", address2 = "", city = "", state = "", country = "", postalCode = "";

    /// <summary>The nine fields in the shop's order, with their wire names.</summary>
    public IEnumerable<(string key, string value)> fields()
    {
        yield return ("name", name);
        yield return ("phone", phone);
        yield return ("email", email);
        yield return ("address1", address1);
        yield return ("address2", address2);
        yield return ("city", city);
        yield return ("state", state);
        yield return ("country", country);
        yield return ("postalCode", postalCode);
    }

    /// <summary>A copy with every field trimmed.</summary>
    public ShpAddressInfo trimmed() => new()
    {
        name = name.Trim(),
        phone = phone.Trim(),
        email = email.Trim(),
        address1 = address1.Trim(),
        address2 = address2.Trim(),
        city = city.Trim(),
        state = state.Trim(),
        country = country.Trim(),
        postalCode = postalCode.Trim(),
    };

    /// <summary>Null when the (trimmed) address can be sent, else what the player is told.</summary>
    public string? problem()
    {
        var a = trimmed();
        foreach (var (key, value) in a.fields())
        {
            var max = key.StartsWith("address", StringComparison.Ordinal) ? MAX_LINE : MAX_FIELD;
            if (value.Length > max) return $"The {label(key)} is too long (at most {max} characters)";
            if (value.Any(char.IsControl)) return $"The {label(key)} has characters that cannot be printed";
        }
        if (a.name.Length == 0 || a.phone.Length == 0 || a.email.Length == 0 || a.city.Length == 0 || a.state.Length == 0
            || a.country.Length == 0 || a.postalCode.Length == 0 || (a.address1.Length == 0 && a.address2.Length == 0))
            return "You have to fill up to all fields";
        if (!isPlausibleEmail(a.email)) return "The e-mail address is not valid";
        if (!a.phone.All(c => char.IsDigit(c) || c is ' ' or '+' or '-' or '(' or ')' or '.')) return "The phone number can only have digits, spaces and + - ( )";
        return null;
    }

    /// <summary>One "@", something before it, and a dotted domain after it, with no spaces.</summary>
    public static bool isPlausibleEmail(string s)
    {
        var at = s.IndexOf('@');
        if (at <= 0 || at != s.LastIndexOf('@') || s.Any(char.IsWhiteSpace)) return false;
        var domain = s[(at + 1)..];
        var dot = domain.IndexOf('.');
        return dot > 0 && dot < domain.Length - 1 && !domain.Contains("..", StringComparison.Ordinal);
    }

    public static string label(string key) => key switch
    {
        "postalCode" => "postal code",
        "address1" => "address line 1",
        "address2" => "address line 2",
        "email" => "e-mail",
        _ => key,
    };

    /// <summary>Never the address itself: only which fields are filled, for the log.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder("address(");
        foreach (var (key, value) in fields()) sb.Append(key).Append(value.Length > 0 ? "+ " : "- ");
        return sb.Append(')').ToString();
    }
}
