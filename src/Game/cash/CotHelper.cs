using Fivefold.Engine;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// What a cash-out order (a currency's tier) shows, read from the cash-out book: 0 no order;
/// 1 sent and waiting (unanswered, or waiting for review); 2 approved by the operator; 4 paid (with
/// the payment reference); 5 refused (the amount went back); 6 hidden. 3 is not used any more.
/// These numbers were once stored per order; they are read only once, by the book's migration.
/// </summary>
public enum RdmItemStatus
{
    NotStarted = 0,
    ToBePaid = 1,
    Processing = 2,
    TransactionFee = 3,
    Transfering = 4,
    Failed = 5,
    Disappeared = 6,
}

/// <summary>The cash-out orders of the tiers: thin forwards onto the cash-out book, and the texts of their rows.</summary>
public static partial class CotHelper
{
    /// <summary>Rewarded ads a tier needs when it names no "show_ad_number" condition.</summary>
    public const int DEFAULT_ADS = 100;

    private static string key(string name, Currency currency, int index) => name + currency + index;

    /// <summary>The book's source of a currency's tier orders.</summary>
    public static string tierSource(Currency currency) => CashOutSource.Tier(RdmCrcyHelper.serverName(currency));

    /// <summary>The cash-out a tier's row shows, or none.</summary>
    public static CashOutEntry? cashOut(Currency currency, int index) => PellixMoreApi.GetCashOut(tierSource(currency), index);

    public static RdmItemStatus getRdmItemStatus(Currency currency, int index) => statusOf(cashOut(currency, index));

    /// <summary>
    /// Only <see cref="RdmItemStatus.NotStarted"/> can be set, and only on a settled order (paid, or
    /// refused and given back): the tier can then be cashed out again. Every other state is the
    /// server's ledger's to set.
    /// </summary>
    public static void setRdmItemStatus(Currency currency, int index, RdmItemStatus status)
    {
        if (status != RdmItemStatus.NotStarted || !PellixMoreApi.CloseCashOut(tierSource(currency), index))
            Log.w($"cash-out order {currency}{index}: {status} is the ledger's to set; nothing changed");
    }

    /// <summary>The server's id of the order's review; empty while none was accepted.</summary>
    public static string getReviewId(Currency currency, int index) => cashOut(currency, index)?.reviewId ?? "";

    /// <summary>The start of delivery and the ad count at redeeming (the cash-out itself is written down by the book before it is sent).</summary>
    public static void setDataOnRedeemAnItem(Currency currency, int index)
    {
        ObscuredPrefs.SetString(key("rdm_date_start_delivery", currency, index), DateTimeHelper.formatLocalDate(DateTimeHelper.now()));
        ObscuredPrefs.SetInt(key("rdm_num_ads_on_delivery", currency, index), PellixMoreApi.GetShowAdNumber());
        PlayerPrefs.Save();
    }

    /// <summary>The order status that stands for a cash-out of the book (none: <see cref="RdmItemStatus.NotStarted"/>).</summary>
    public static RdmItemStatus statusOf(CashOutEntry? entry) => entry?.state switch
    {
        null => RdmItemStatus.NotStarted,
        CashOutState.Approved => RdmItemStatus.Processing,
        CashOutState.Paid => RdmItemStatus.Transfering,
        CashOutState.Refused => RdmItemStatus.Failed,
        _ => RdmItemStatus.ToBePaid,
    };

    /// <summary>
    /// How long a review usually takes, as the operator announces it in the server's rules
    /// ("Usually reviewed within 3 days."); null when they announce nothing, so nothing is promised.
    /// </summary>
    public static string? reviewTimeText(Currency currency) => reviewTimeText(RdmCrcyHelper.serverName(currency));

    /// <summary>The same for a currency of the server's rules by its name ("Lottery").</summary>
    public static string? reviewTimeText(string serverCurrency) => PellixMoreApi.GetReviewDays(serverCurrency) switch
    {
        null => null,
        1 => "Usually reviewed within 1 day.",
        var days => RUtils.FormatString("Usually reviewed within {0} days.", days),
    };

    /// <summary>The waiting text of a row: the announced review time first, when there is one, then <paramref name="rest"/>.</summary>
    public static string withReviewTime(Currency currency, string rest) =>
        reviewTimeText(currency) is { } time ? time + " " + rest : rest;

    /// <summary>"have / need" joined by no-break spaces, so a wrapping line never splits the counter.</summary>
    public static string counter(string have, string need) => have + "\u00A0/\u00A0" + need;

    /// <summary>What a tier needs and how far the player is: one line per condition.</summary>

    public static List<(string label, int have, int need)> conditionProgress(PellixMoreItem item)
    {
        var list = new List<(string, int, int)>();
        foreach (var c in item.conditions)
        {
            var (label, have) = c.name switch
            {
                "show_ad_number" => ("Rewarded ads watched", PellixMoreApi.GetShowAdNumber()),
                "active_day" => ("Days played", PellixMoreApi.GetDayActive()),
                "cp_level" => ("Level reached", PellixMoreApi.GetLevel()),
                _ => (c.name, 0),
            };
            list.Add((label, have, c.value));
        }
        return list;
    }

    /// <summary>
    /// How far a tier is, 0 to 1, counting every condition: the balance against the tier's amount and
    /// each counter against its need, the least of them. The bar is full only when the tier can be
    /// cashed out, never while a condition is still short.
    /// </summary>
    public static float tierProgress(double balance, double amount, IEnumerable<(string label, int have, int need)> conditions)
    {
        var least = amount > 0 ? Math.Clamp(balance / amount, 0, 1) : 1;
        foreach (var (_, have, need) in conditions)
            if (need > 0) least = Math.Min(least, Math.Clamp((double)have / need, 0, 1));
        return (float)least;
    }

    /// <summary>"{0:00}:{1:00}:{2:00}" of hours (not wrapped at 24), minutes and seconds; negative shows zeros.</summary>
    public static string exchangeSecondsToFormattedTime(long seconds)
    {
        if (seconds < 0) seconds = 0;
        return RUtils.FormatString("{0:00}:{1:00}:{2:00}", seconds / 3600, seconds / 60 % 60, seconds % 60);
    }
}
