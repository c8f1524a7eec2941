using PellixMoreNS;

namespace Zelvan;

/// <summary>The stored values of the 24-hour redemption of each currency, and its cash-out rule.</summary>
public static partial class CotHelper
{
    public const long WINDOW_24H_SECONDS = 24 * 3600;

    /// <summary>The balance that allows cashing out before the 24 hours are over when a currency has no tiers.</summary>
    public const double DEFAULT_24H_THRESHOLD = 1000;

    private static string key24(string name, Currency currency) => name + currency;

    public static Rdm24hStatus getRdm24hStatus(Currency currency) => (Rdm24hStatus)ObscuredPrefs.GetInt(key24("rdm_24h_status", currency));

    public static void setRdm24hStatus(Currency currency, Rdm24hStatus status)
    {
        ObscuredPrefs.SetInt(key24("rdm_24h_status", currency), (int)status);
        PlayerPrefs.Save();
    }

    public static string getKeySTimestampStart24hRedeem(Currency currency) => key24("date_start24h_redeemed_stime", currency);

    /// <summary>
    /// Start of the 24-hour window. Read while missing it is now, and for the Angel currency that
    /// reading starts the window (status 1, start date and server time marked).
    /// </summary>
    public static DateTime getDateStart24hRedeem(Currency currency)
    {
        var key = key24("date_start24h_redeemed", currency);
        if (ObscuredPrefs.HasKey(key)) return DateTimeHelper.parseLocalDate(ObscuredPrefs.GetString(key));
        var now = DateTimeHelper.now();
        if (currency == Currency.Angel)
        {
            setDateStart24hRedeem(currency);
            if (getRdm24hStatus(currency) == Rdm24hStatus.NotStarted) setRdm24hStatus(currency, Rdm24hStatus.Redeem);
        }
        return now;
    }

    public static void setDateStart24hRedeem(Currency currency)
    {
        ObscuredPrefs.SetString(key24("date_start24h_redeemed", currency), DateTimeHelper.formatLocalDate(DateTimeHelper.now()));
        ServerTimeHelper.markTimestamp(getKeySTimestampStart24hRedeem(currency));
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Seconds left of the 24-hour window: by the server clock when it is known and the start was
    /// marked with it, otherwise by the local clock.
    /// </summary>
    public static long secondsLeft24h(Currency currency)
    {
        var start = getDateStart24hRedeem(currency);
        var stampKey = getKeySTimestampStart24hRedeem(currency);
        if (ServerTimeHelper.hasServerTime && ServerTimeHelper.hasMarkedTimestamp(stampKey))
            return ServerTimeHelper.getMarkedTimestamp(stampKey) + WINDOW_24H_SECONDS - ServerTimeHelper.nowTimestamp;
        return (long)Math.Ceiling((start.AddSeconds(WINDOW_24H_SECONDS) - DateTimeHelper.now()).TotalSeconds);
    }

    public static string getEmailFor24hRedeem(Currency currency) => ObscuredPrefs.GetString(key24("24h_redeem_email", currency));

    public static void setAccountEmailFor24hRedeem(Currency currency, string email)
    {
        ObscuredPrefs.SetString(key24("24h_redeem_email", currency), email);
        PlayerPrefs.Save();
    }

    public static double getAmountCashOut24h(Currency currency) => ObscuredPrefs.GetDouble(key24("amount_cashout_24h", currency));

    public static void setAmountCashOut24h(Currency currency, double amount)
    {
        ObscuredPrefs.SetDouble(key24("amount_cashout_24h", currency), amount);
        PlayerPrefs.Save();
    }

    public static void setDateStartPending24h(Currency currency)
    {
        ObscuredPrefs.SetString(key24("date_start24h_pending", currency), DateTimeHelper.formatLocalDate(DateTimeHelper.now()));
        ServerTimeHelper.markTimestamp(key24("date_start24h_pending_stime", currency));
        PlayerPrefs.Save();
    }

    public static DateTime getDateStartPending24h(Currency currency) =>
        DateTimeHelper.parseLocalDate(ObscuredPrefs.GetString(key24("date_start24h_pending", currency)));

    public static void setWatchedAdsOnStart24hPending(Currency currency)
    {
        ObscuredPrefs.SetInt(key24("rdm_num_ads_on_24h_pending", currency), PellixMoreApi.GetShowAdNumber());
        PlayerPrefs.Save();
    }

    /// <summary>The server's id of the 24-hour cash-out's review; empty while none was accepted.</summary>
    public static string getReviewId24h(Currency currency) => ObscuredPrefs.GetString(key24("rdm_24h_review_id", currency));

    public static void setReviewId24h(Currency currency, string reviewId)
    {
        ObscuredPrefs.SetString(key24("rdm_24h_review_id", currency), reviewId);
        PlayerPrefs.Save();
    }

    /// <summary>The balance that allows cashing out before the window is over: the first tier's value, else 1000.</summary>
    public static double threshold24h(Currency currency) =>
        PellixMoreApi.GetPellixMoreItemByIndex(RdmCrcyHelper.serverName(currency), 0)?.value ?? DEFAULT_24H_THRESHOLD;

    /// <summary>
    /// Why the whole balance cannot be cashed out now, or null when it can: an account is bound,
    /// there is something to cash out, and the balance reached the threshold or the 24 hours are over.
    /// </summary>
    public static string? cashOut24hProblem(Currency currency)
    {
        if (getEmailFor24hRedeem(currency).Length == 0) return "Fill in your account first";
        var balance = RdmCrcyHelper.getCash(currency);
        if (balance <= 0) return "Your balance is $0.00";
        if (balance + 1e-9 >= threshold24h(currency) || secondsLeft24h(currency) <= 0) return null;
        return RUtils.FormatString("Wait until the time is up, or collect ${0:#,##0.00} to cash out now", threshold24h(currency));
    }

    /// <summary>
    /// Marks the cash-out as sent before the request goes out, so a crash in between is seen at the
    /// next start: the amount, status 2 without a review id, and how many reviews the device knew.
    /// </summary>
    public static void setDataOnCashOut24h(Currency currency, double amount)
    {
        ObscuredPrefs.SetDouble(key24("amount_cashout_24h", currency), amount);
        ObscuredPrefs.SetString(key24("rdm_24h_review_id", currency), "");
        ObscuredPrefs.SetInt(key24("rdm_24h_reviews_before", currency), PellixMoreApi.GetReviews().Count);
        setRdm24hStatus(currency, Rdm24hStatus.ToBePaid);
    }

    /// <summary>The stored 24-hour status that stands for a ledger state.</summary>
    public static Rdm24hStatus status24hOf(string ledgerState) => ledgerState switch
    {
        ReviewState.approved => Rdm24hStatus.Processing,
        ReviewState.paid => Rdm24hStatus.Transfering,
        ReviewState.refused => Rdm24hStatus.Failed,
        _ => Rdm24hStatus.ToBePaid,
    };

    /// <summary>
    /// Brings the stored 24-hour status in line with the ledger. A cash-out marked as sent without a
    /// review id adopts the review the device recorded after the mark for that currency and amount
    /// (the game stopped between the server's answer and the bookkeeping).
    /// </summary>
    public static Rdm24hStatus reconcile24h(Currency currency)
    {
        var status = getRdm24hStatus(currency);
        if (status is Rdm24hStatus.NotStarted or Rdm24hStatus.Redeem or Rdm24hStatus.Disappeared) return status;
        var reviews = PellixMoreApi.GetReviews();
        var id = getReviewId24h(currency);
        if (id.Length == 0)
        {
            var before = ObscuredPrefs.GetInt(key24("rdm_24h_reviews_before", currency), int.MaxValue);
            var amount = getAmountCashOut24h(currency);
            var name = RdmCrcyHelper.serverName(currency);
            // Reviews held by the tier rows are theirs, whatever their amount.
            var held = new HashSet<string>();
            for (var i = 0; i < (PellixMoreApi.GetAllItems(name)?.Count ?? 0); i++) held.Add(getReviewId(currency, i));
            var adopted = reviews.Skip(Math.Max(0, before))
                .FirstOrDefault(r => r.currency == name && Math.Abs(r.amount - amount) < 1e-9 && !held.Contains(r.reviewId));
            if (adopted == null) return status;
            id = adopted.reviewId;
            setReviewId24h(currency, id);
        }
        var record = reviews.Find(r => r.reviewId == id);
        if (record == null) return status;
        var truth = status24hOf(record.state);
        if (truth != status) setRdm24hStatus(currency, truth);
        return truth;
    }

    /// <summary>"{0:00}h {1:00}m {2:00}s" of hours (not wrapped at 24), minutes and seconds; negative shows zeros.</summary>
    public static string exchangeSecondsToFormattedTime2(long seconds)
    {
        if (seconds < 0) seconds = 0;
        return RUtils.FormatString("{0:00}h {1:00}m {2:00}s", seconds / 3600, seconds / 60 % 60, seconds % 60);
    }
}
