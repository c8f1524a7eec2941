using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// The stored status of one cash-out order (a currency's tier). The stored numbers keep their old
/// meaning where they still hold and mean the ledger's true states otherwise:
/// 0 no order; 1 sent to the server and waiting for review; 2 approved by the operator;
/// 4 paid (with the payment reference); 5 refused (the amount went back); 6 hidden.
/// 3 is never written any more; a stored 3 reads as waiting for review until the ledger says otherwise.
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

/// <summary>The stored values of every cash-out order, and how a ledger state maps onto them.</summary>
public static partial class CotHelper
{
    /// <summary>Rewarded ads a tier needs when it names no "show_ad_number" condition.</summary>
    public const int DEFAULT_ADS = 100;

    private static string key(string name, Currency currency, int index) => name + currency + index;

    public static RdmItemStatus getRdmItemStatus(Currency currency, int index) => (RdmItemStatus)ObscuredPrefs.GetInt(key("rdm_item_status", currency, index));

    public static void setRdmItemStatus(Currency currency, int index, RdmItemStatus status)
    {
        ObscuredPrefs.SetInt(key("rdm_item_status", currency, index), (int)status);
        PlayerPrefs.Save();
    }

    /// <summary>The server's id of the order's review; empty while none was accepted.</summary>
    public static string getReviewId(Currency currency, int index) => ObscuredPrefs.GetString(key("rdm_review_id", currency, index));

    public static void setReviewId(Currency currency, int index, string reviewId)
    {
        ObscuredPrefs.SetString(key("rdm_review_id", currency, index), reviewId);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Marks the order as sent before the request goes out (so a crash in between is seen at the next
    /// start): status 1 and no review id yet; the delivery start and the ad count are kept as before.
    /// </summary>
    public static void setDataOnRedeemAnItem(Currency currency, int index)
    {
        ObscuredPrefs.SetString(key("rdm_date_start_delivery", currency, index), DateTimeHelper.formatLocalDate(DateTimeHelper.now()));
        ObscuredPrefs.SetInt(key("rdm_num_ads_on_delivery", currency, index), PellixMoreApi.GetShowAdNumber());
        ObscuredPrefs.SetString(key("rdm_review_id", currency, index), "");
        setRdmItemStatus(currency, index, RdmItemStatus.ToBePaid);
    }

    /// <summary>The stored status that stands for a ledger state ("pending", "approved", "paid", "refused").</summary>
    public static RdmItemStatus statusOf(string ledgerState) => ledgerState switch
    {
        ReviewState.approved => RdmItemStatus.Processing,
        ReviewState.paid => RdmItemStatus.Transfering,
        ReviewState.refused => RdmItemStatus.Failed,
        _ => RdmItemStatus.ToBePaid,
    };

    /// <summary>Brings the stored status of an order in line with what the ledger last said of its review.</summary>
    public static RdmItemStatus reconcile(Currency currency, int index)
    {
        var status = getRdmItemStatus(currency, index);
        var id = getReviewId(currency, index);
        if (id.Length == 0 || status is RdmItemStatus.NotStarted or RdmItemStatus.Disappeared) return status;
        var record = PellixMoreApi.GetReviews().Find(r => r.reviewId == id);
        if (record == null) return status;
        var truth = statusOf(record.state);
        if (truth != status) setRdmItemStatus(currency, index, truth);
        return truth;
    }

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

    /// <summary>"{0:00}:{1:00}:{2:00}" of hours (not wrapped at 24), minutes and seconds; negative shows zeros.</summary>
    public static string exchangeSecondsToFormattedTime(long seconds)
    {
        if (seconds < 0) seconds = 0;
        return RUtils.FormatString("{0:00}:{1:00}:{2:00}", seconds / 3600, seconds / 60 % 60, seconds % 60);
    }
}
