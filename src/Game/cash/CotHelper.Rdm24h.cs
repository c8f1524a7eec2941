using Fivefold.Engine;
using PellixMoreNS;

namespace Zelvan;

/// <summary>The stored values of the 24-hour redemption of each currency, and its cash-out rule.</summary>
public static partial class CotHelper
{
    public const long WINDOW_24H_SECONDS = 24 * 3600;

    /// <summary>The balance that allows cashing out before the 24 hours are over when a currency has no tiers.</summary>
    public const double DEFAULT_24H_THRESHOLD = 1000;

    private static string key24(string name, Currency currency) => name + currency;

    /// <summary>The book's source of a currency's whole-balance cash-outs (the 24-hour cash-out).</summary>
    public static string wholeSource(Currency currency) => CashOutSource.WholeBalance(RdmCrcyHelper.serverName(currency));

    /// <summary>The 24-hour cash-out the wallet shows: the currency's newest whole-balance cash-out, or none.</summary>
    public static CashOutEntry? cashOut24h(Currency currency) => PellixMoreApi.GetCashOuts(wholeSource(currency)).LastOrDefault();

    /// <summary>
    /// The status of the 24-hour redemption: the state of its cash-out in the book once there is
    /// one, before that the window's own (not started, or running).
    /// </summary>
    public static Rdm24hStatus getRdm24hStatus(Currency currency) => cashOut24h(currency)?.state switch
    {
        null => ObscuredPrefs.GetInt(key24("rdm_24h_status", currency)) == 0 ? Rdm24hStatus.NotStarted : Rdm24hStatus.Redeem,
        CashOutState.Approved => Rdm24hStatus.Processing,
        CashOutState.Paid => Rdm24hStatus.Transfering,
        CashOutState.Refused => Rdm24hStatus.Failed,
        _ => Rdm24hStatus.ToBePaid,
    };

    /// <summary>Only the window's states (not started, running) are the game's to set; the rest come from the ledger.</summary>
    public static void setRdm24hStatus(Currency currency, Rdm24hStatus status)
    {
        if (status is not (Rdm24hStatus.NotStarted or Rdm24hStatus.Redeem))
        {
            Log.w($"24-hour cash-out {currency}: {status} is the ledger's to set; nothing changed");
            return;
        }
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

    /// <summary>The amount of the 24-hour cash-out (0 before there is one).</summary>
    public static double getAmountCashOut24h(Currency currency) => cashOut24h(currency)?.amount ?? 0;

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
    public static string getReviewId24h(Currency currency) => cashOut24h(currency)?.reviewId ?? "";

    /// <summary>The balance that allows cashing out before the window is over: the first tier's value, else 1000.</summary>
    public static double threshold24h(Currency currency) =>
        PellixMoreApi.GetPellixMoreItemByIndex(RdmCrcyHelper.serverName(currency), 0)?.value ?? DEFAULT_24H_THRESHOLD;

    /// <summary>
    /// When the whole balance may be cashed out, for the balance the player has: at once when it has
    /// reached the threshold or the 24 hours are over, else when the time is up or once it reaches the threshold.
    /// </summary>
    public static string condition24hText(Currency currency)
    {
        var threshold = threshold24h(currency);
        if (secondsLeft24h(currency) <= 0) return "The 24 hours are over: you can cash out your whole balance.";
        if (RdmCrcyHelper.getCash(currency) + 1e-9 >= threshold)
            return RUtils.FormatString("Your balance has reached <color=#EA7148>${0:#,##0.00}</color>: you can cash it all out right away.", threshold);
        return RUtils.FormatString("When the time is up you can cash out your whole balance, or right away once it reaches <color=#EA7148>${0:#,##0.00}</color>.", threshold);
    }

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
        return RUtils.FormatString("Wait until the time is up, or until your balance reaches ${0:#,##0.00}, to cash out", threshold24h(currency));
    }

    /// <summary>"{0:00}h {1:00}m {2:00}s" of hours (not wrapped at 24), minutes and seconds; negative shows zeros.</summary>
    public static string exchangeSecondsToFormattedTime2(long seconds)
    {
        if (seconds < 0) seconds = 0;
        return RUtils.FormatString("{0:00}h {1:00}m {2:00}s", seconds / 3600, seconds / 60 % 60, seconds % 60);
    }
}
