using System.Globalization;
using Fivefold.Engine;

namespace PellixMoreNS;

/// <summary>
/// The player's counters and cash balances kept by the server rules (all in <see cref="PellixMoreStore"/>):
/// app opens, active days by server date, balances and their random part per currency, watched
/// ads, web-view successes, the accepted review ids.
/// </summary>
public sealed class PellixMoreAchievementManager
{
    public const string ACTIVE_DAY = "active_day";
    public const string LAST_DATE = "last_date";
    public const string CASH_AMOUNT = "cash_amount";
    public const string RAND_CASH_AMOUNT = "rand_cash_amount";
    public const string SHOW_AD_NUMBER = "show_ad_number";
    public const string REVIEW_ID = "review_ids";
    public const string CP_LEVEL = "cp_level";
    public const string CP_TOLLGATE = "cp_tollgate";
    public const string OPEN_TIMES = "open_times";
    public const string WEB_SUCCESS_NUMBER = "web_success_number";

    /// <summary>The stored date before any was counted.</summary>
    public const string NO_DATE = "0000-00-00";

    /// <summary>The time zone whose dates count as days (the device's; tests set another).</summary>
    public TimeZoneInfo timeZone { get; set; } = TimeZoneInfo.Local;

    /// <summary>
    /// Counts one more app open and asks for the server time, which counts the day.
    /// <paramref name="requestServerTime"/> answers with Unix seconds or fails.
    /// </summary>
    public void Start(Action<Action<long>, Action<long, string>> requestServerTime)
    {
        PellixMoreStore.AddInt(OPEN_TIMES, 1);
        PellixMoreStore.Save();
        requestServerTime(CountActiveDay, (code, error) => Log.d($"pellixMore: server time for active days failed: {code} {error}"));
    }

    /// <summary>Counts the server date of <paramref name="serverSeconds"/> as an active day, once per date in a row.</summary>
    public void CountActiveDay(long serverSeconds)
    {
        DateTimeOffset instant;
        try
        {
            instant = DateTimeOffset.FromUnixTimeSeconds(serverSeconds);
        }
        catch (ArgumentOutOfRangeException)
        {
            Log.w($"pellixMore: server time {serverSeconds} is out of range; the day is not counted");
            return;
        }
        var date = TimeZoneInfo.ConvertTime(instant, timeZone).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var days = PellixMoreStore.GetInt(ACTIVE_DAY);
        if (days == 0) PellixMoreStore.SetInt(ACTIVE_DAY, 1);
        else if (date == GetLastDate()) return;
        else PellixMoreStore.SetInt(ACTIVE_DAY, days + 1);
        PellixMoreStore.SetString(LAST_DATE, date);
        PellixMoreStore.Save();
    }

    public string GetLastDate() => PellixMoreStore.GetString(LAST_DATE, NO_DATE);

    public int GetOpenTimes() => PellixMoreStore.GetInt(OPEN_TIMES);
    public int GetDayActive() => PellixMoreStore.GetInt(ACTIVE_DAY);

    /// <summary>The balance in whole cents (a balance stored before amounts were kept in cents reads rounded).</summary>
    public double GetCash(string currency) => CashCents.Round(PellixMoreStore.GetDouble(CASH_AMOUNT + "_" + currency));
    public double GetRandCash(string currency) => CashCents.Round(PellixMoreStore.GetDouble(RAND_CASH_AMOUNT + "_" + currency));

    /// <summary>Adds a collected or given-back amount in cents; the random part grows too when it was a random amount.</summary>
    public void AddCash(string coinRuleType, string currency, double value)
    {
        Credit(currency, value, coinRuleType == CoinRuleType.Rand ? value : 0);
        PellixMoreStore.Save();
    }

    /// <summary>Adds <paramref name="value"/> to the balance and <paramref name="randPart"/> to its random part, both in cents (not saved here).</summary>
    public void Credit(string currency, double value, double randPart)
    {
        PellixMoreStore.SetDouble(CASH_AMOUNT + "_" + currency, CashCents.Round(GetCash(currency) + CashCents.Round(value)));
        if (randPart != 0)
            PellixMoreStore.SetDouble(RAND_CASH_AMOUNT + "_" + currency, CashCents.Round(GetRandCash(currency) + CashCents.Round(randPart)));
    }

    /// <summary>
    /// Takes an accepted cash-out off the balance, in cents (not saved here). Returns how much of it
    /// came off the random part, so a refusal can put back exactly what was taken.
    /// </summary>
    public double DeductCash(string currency, double value)
    {
        value = CashCents.Round(value);
        PellixMoreStore.SetDouble(CASH_AMOUNT + "_" + currency, CashCents.Round(GetCash(currency) - value));
        var rand = GetRandCash(currency);
        var fromRand = Math.Max(0, Math.Min(rand, value));
        PellixMoreStore.SetDouble(RAND_CASH_AMOUNT + "_" + currency, CashCents.Round(Math.Max(0, rand - value)));
        return fromRand;
    }

    public void IncShowAdNumber()
    {
        PellixMoreStore.AddInt(SHOW_AD_NUMBER, 1);
        PellixMoreStore.Save();
    }

    public int GetShowAdNumber() => PellixMoreStore.GetInt(SHOW_AD_NUMBER);

    public void IncWebSuccessNumber()
    {
        PellixMoreStore.AddInt(WEB_SUCCESS_NUMBER, 1);
        PellixMoreStore.Save();
    }

    public int GetWebSuccessNumber() => PellixMoreStore.GetInt(WEB_SUCCESS_NUMBER);

    public void SetLevel(int level)
    {
        PellixMoreStore.SetInt(CP_LEVEL, level);
        PellixMoreStore.Save();
    }

    public int GetLevel() => PellixMoreStore.GetInt(CP_LEVEL);

    public void SetTollgate(int level)
    {
        PellixMoreStore.SetInt(CP_TOLLGATE, level);
        PellixMoreStore.Save();
    }

    public int GetTollgate() => PellixMoreStore.GetInt(CP_TOLLGATE);

    /// <summary>Records an accepted review id (not saved here).</summary>
    public void AddReviewId(string reviewId) =>
        PellixMoreStore.SetString(REVIEW_ID, PellixMoreStore.GetString(REVIEW_ID) + "," + reviewId);

    /// <summary>The accepted review ids, oldest first.</summary>
    public List<string> GetReviewIds() =>
        [.. PellixMoreStore.GetString(REVIEW_ID).Split(',', StringSplitOptions.RemoveEmptyEntries)];
}
