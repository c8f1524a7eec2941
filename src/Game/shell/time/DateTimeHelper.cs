using System.Globalization;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Calendar helpers: week arithmetic, day numbers and the one place where local date-times are
/// turned into stored text and back.
/// </summary>
public static partial class DateTimeHelper
{
    /// <summary>Weeks start on Sunday.</summary>
    public const DayOfWeek FIRST_DAY_OF_WEEK = DayOfWeek.Sunday;

    /// <summary>The culture of stored date texts: the player's own, as the device formats dates.</summary>
    private static CultureInfo DateCulture => CultureInfo.CurrentCulture;

    /// <summary>Midnight of the day the week containing <paramref name="dt"/> starts.</summary>
    public static DateTime startOfWeek(DateTime dt, DayOfWeek startOfWeek)
    {
        var diff = ((int)dt.DayOfWeek - (int)startOfWeek + 7) % 7;
        return dt.Date.AddDays(-diff);
    }

    /// <summary>Midnight of the next start of week after <paramref name="dt"/>.</summary>
    public static DateTime endOfWeek(DateTime dt, DayOfWeek startOfWeek)
    {
        var diff = ((int)dt.DayOfWeek - (int)startOfWeek + 7) % 7;
        return dt.Date.AddDays(7 - diff);
    }

    /// <summary>Week of the year of <paramref name="dt"/> in the player's calendar: first full week, weeks from Sunday.</summary>
    public static int getWeekNumber(DateTime dt) =>
        DateCulture.Calendar.GetWeekOfYear(dt, CalendarWeekRule.FirstFullWeek, FIRST_DAY_OF_WEEK);

    /// <summary>The number year x 10000 + month x 100 + day, used to tell whether two moments fall on the same day.</summary>
    public static int dayNumber(DateTime dt) => dt.Year * 10000 + dt.Month * 100 + dt.Day;

    /// <summary>
    /// The form a local date-time is stored in: the same text under every culture, to the tenth of a
    /// microsecond, local time with no zone ("2024-05-06T21:07:09.5"). Every stored date goes
    /// through here and comes back through <see cref="parseLocalDate"/>.
    /// </summary>
    public const string STORED_DATE_FORMAT = "yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFF";

    public static string formatLocalDate(DateTime dt) => dt.ToString(STORED_DATE_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a stored date text. The stored form reads exactly under any culture; a text of the
    /// older form (the player's general date-time format of the time) is read leniently in the
    /// player's culture, then the invariant one. Text that does not parse (or no text) reads as
    /// the minimum date, with a log line for text that was there but broken.
    /// </summary>
    public static DateTime parseLocalDate(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return DateTime.MinValue;
        if (DateTime.TryParseExact(text.Trim(), STORED_DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var exact))
            return DateTime.SpecifyKind(exact, DateTimeKind.Unspecified);
        const DateTimeStyles styles = DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AssumeLocal;
        if (DateTime.TryParse(text, DateCulture, styles, out var dt)) return dt;
        // A text written under another culture (the player changed the device language) may
        // still read in the invariant one; anything else is the minimum date.
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out dt)) return dt;
        Log.w($"date text does not parse, read as the minimum date: \"{text}\"");
        return DateTime.MinValue;
    }
}
