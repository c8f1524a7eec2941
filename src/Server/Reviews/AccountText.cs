using System.Text.RegularExpressions;

namespace Fivefold.Server;

/// <summary>
/// Checks the payout account a player typed: the operator must be able to pay to it, so it is an
/// e-mail address or a phone number (PayPal takes either; gift cards go to an e-mail address).
/// </summary>
public static partial class AccountText
{
    public const int MAX_LENGTH = 254;

    [GeneratedRegex(@"^[^@\s""<>()\[\]\\,;:]{1,64}@[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?(?:\.[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?)*\.[A-Za-z]{2,63}$")]
    private static partial Regex Email();

    [GeneratedRegex(@"^\+?[0-9][0-9 \-]{5,22}[0-9]$")]
    private static partial Regex Phone();

    /// <summary>True when <paramref name="account"/> is a usable e-mail address or phone number.</summary>
    public static bool IsValid(string account)
    {
        if (account.Length is 0 or > MAX_LENGTH) return false;
        if (account.Any(char.IsControl)) return false;
        if (Email().IsMatch(account)) return true;
        if (!Phone().IsMatch(account)) return false;
        var digits = account.Count(char.IsAsciiDigit);
        return digits is >= 7 and <= 15;
    }
}
