using System.Globalization;
using System.Net;
using System.Text;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Small shared helpers: timer and amount texts, string and hex helpers, delayed callbacks.
/// Numbers are formatted with the player's culture, as everywhere else on screen.
/// </summary>
public static partial class RUtils
{
    private static readonly object _lock = new();
    private static readonly StringBuilder _formatBuilder = new();

    // The concatenation builder has no lock; one per thread keeps a stray caller from another
    // thread from mixing its text into the main thread's.
    [ThreadStatic] private static StringBuilder? _stringBuilder;

    // ----- timers -----

    /// <summary>
    /// A countdown text with two or three units: "5m 3s", "2h 10m", "1d 4h" or "0h 5m 3s", "1d 4h 10m".
    /// </summary>
    public static string formatTimer(long timeSecond, TimerUnitCount unitCount)
    {
        if (timeSecond <= 0) return unitCount == TimerUnitCount.Three ? "0h 0m 0s" : "0m 0s";
        var t = (float)timeSecond;
        var d = (long)MathF.Truncate(t / 86400f);
        var h = (long)MathF.Truncate(t / 3600f % 24f);
        var m = (long)MathF.Truncate(t / 60f % 60f);
        var s = timeSecond % 60;
        if (d == 0)
        {
            if (unitCount == TimerUnitCount.Three) return FormatString("{0}h {1}m {2}s", h, m, s);
            return h == 0 ? FormatString("{0}m {1}s", m, s) : FormatString("{0}h {1}m", h, m);
        }
        return unitCount == TimerUnitCount.Three ? FormatString("{0}d {1}h {2}m", d, h, m) : FormatString("{0}d {1}h", d, h);
    }

    /// <summary>Fills <paramref name="format"/> with whole hours, minutes and seconds, e.g. "{0:00}:{1:00}:{2:00}".</summary>
    public static string formatTimerHours(long timeSecond, string format)
    {
        if (timeSecond < 0) return FormatString(format, 0L, 0L, 0L);
        return FormatString(format, timeSecond / 3600, timeSecond / 60 % 60, timeSecond % 60);
    }

    // "mm:ss" of every second of the last hour, made on first use and kept (in the culture they were
    // made in): a countdown on screen then shows a new second without making a new text.
    private static readonly string?[] _clockTexts = new string?[3600];
    private static CultureInfo? _clockCulture;

    /// <summary>
    /// The "{0:00}:{1:00}" minutes-and-seconds text of <paramref name="timeSecond"/> (negative shows
    /// "00:00"); the same text object every time for times under an hour.
    /// </summary>
    public static string clockMinsSecs(long timeSecond)
    {
        const string format = "{0:00}:{1:00}";
        if (timeSecond < 0) timeSecond = 0;
        if (timeSecond >= _clockTexts.Length) return formatTimerMins(timeSecond, format);
        var culture = CultureInfo.CurrentCulture;
        lock (_clockTexts)
        {
            if (!ReferenceEquals(culture, _clockCulture))
            {
                Array.Clear(_clockTexts);
                _clockCulture = culture;
            }
            return _clockTexts[timeSecond] ??= formatTimerMins(timeSecond, format);
        }
    }

    /// <summary>Makes the <see cref="clockMinsSecs"/> texts of 0 to <paramref name="upTo"/> seconds ahead of a countdown.</summary>
    public static void prepareClockMinsSecs(long upTo)
    {
        for (var s = Math.Min(upTo, _clockTexts.Length - 1); s >= 0; s--) clockMinsSecs(s);
    }

    /// <summary>Fills <paramref name="format"/> with whole minutes and seconds, e.g. "{0:00}:{1:00}".</summary>
    public static string formatTimerMins(long timeSecond, string format)
    {
        if (timeSecond < 0) return FormatString(format, 0L, 0L);
        return FormatString(format, timeSecond / 60, timeSecond % 60);
    }

    // ----- amounts -----

    /// <summary>An amount shortened to thousands (K), millions (M) or billions (B) once it reaches <paramref name="threshold"/>.</summary>
    public static string shortenAmount(long amount, long threshold, string format)
    {
        if (amount >= 1_000_000_000 && amount >= threshold) return FormatString("{0}B", (amount / 1e9f).ToString(format, CultureInfo.CurrentCulture));
        if (amount >= 1_000_000 && amount >= threshold) return FormatString("{0}M", (amount / 1e6f).ToString(format, CultureInfo.CurrentCulture));
        if (amount >= 1_000 && amount >= threshold) return FormatString("{0}K", (amount / 1e3f).ToString(format, CultureInfo.CurrentCulture));
        return amount.ToString(format, CultureInfo.CurrentCulture);
    }

    /// <summary><see cref="shortenAmount"/> that leaves amounts below 10,000 whole.</summary>
    public static string shortenAmount10K(long amount, string format) => shortenAmount(amount, 10_000, format);

    /// <summary><see cref="shortenAmount"/> that leaves amounts below 1,000,000 whole.</summary>
    public static string shortenAmount1M(long amount, string format) => shortenAmount(amount, 1_000_000, format);

    /// <summary><see cref="shortenAmount"/> in double precision.</summary>
    public static string shortenFloatAmount(double amount, double threshold, string decimalFormat)
    {
        if (amount >= 1_000_000_000 && amount >= threshold) return FormatString("{0}B", (amount / 1e9).ToString(decimalFormat, CultureInfo.CurrentCulture));
        if (amount >= 1_000_000 && amount >= threshold) return FormatString("{0}M", (amount / 1e6).ToString(decimalFormat, CultureInfo.CurrentCulture));
        if (amount >= 1_000 && amount >= threshold) return FormatString("{0}K", (amount / 1e3).ToString(decimalFormat, CultureInfo.CurrentCulture));
        return amount.ToString(decimalFormat, CultureInfo.CurrentCulture);
    }

    /// <summary><paramref name="f"/> truncated toward zero to one decimal.</summary>
    public static float GetFloat1(float f) => MathF.Truncate(f * 10f) / 10f;

    /// <summary><paramref name="f"/> truncated toward zero to two decimals.</summary>
    public static float GetFloat2(float f) => MathF.Truncate(f * 100f) / 100f;

    /// <summary><paramref name="f"/> truncated toward zero to three decimals.</summary>
    public static float GetFloat3(float f) => MathF.Truncate(f * 1000f) / 1000f;

    // ----- strings -----

    /// <summary><paramref name="str"/> cut to <paramref name="maxlength"/> characters, the last three of them "...".</summary>
    public static string CutString(string str, int maxlength)
    {
        if (str is null) return string.Empty;
        if (str.Length <= maxlength) return str;
        var keep = Math.Max(0, maxlength - 3);
        return FormatString("{0}...", str[..keep]);
    }

    /// <summary>URL-escapes <paramref name="s"/>, spaces as "%20".</summary>
    public static string escapeStringToUrl(string s)
    {
        if (string.IsNullOrEmpty(s)) return string.Empty;
        return WebUtility.UrlEncode(s).Replace("+", "%20");
    }

    /// <summary><paramref name="format"/> filled with <paramref name="args"/> through one shared, locked builder.</summary>
    public static string FormatString(string format, params object?[] args)
    {
        lock (_lock)
        {
            _formatBuilder.Clear();
            try
            {
                _formatBuilder.AppendFormat(CultureInfo.CurrentCulture, format, args);
            }
            catch (FormatException e)
            {
                Log.w($"bad text format \"{format}\": {e.Message}");
                return format;
            }
            return _formatBuilder.ToString();
        }
    }

    /// <summary>The texts of <paramref name="args"/> joined with nothing between them.</summary>
    public static string GetString(params object?[] args)
    {
        var sb = _stringBuilder ??= new StringBuilder();
        sb.Clear();
        foreach (var a in args) sb.Append(a);
        return sb.ToString();
    }

    // ----- hex -----

    /// <summary>Two upper-case hex digits per byte; empty text for no bytes.</summary>
    public static string ToHexString(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return string.Empty;
        return Convert.ToHexString(bytes);
    }

    /// <summary>
    /// Bytes of a hex text; spaces are ignored and an odd count gets a "0" before its last digit.
    /// Text that is not hex gives no bytes (and a log line).
    /// </summary>
    public static byte[] strToHexByte(string hexString)
    {
        Log.d("strToHexByte start " + hexString);
        var cleaned = (hexString ?? string.Empty).Replace(" ", "");
        if (cleaned.Length % 2 != 0) cleaned = cleaned.Insert(cleaned.Length - 1, "0");
        var result = new byte[cleaned.Length / 2];
        for (var i = 0; i < result.Length; i++)
        {
            if (!byte.TryParse(cleaned.AsSpan(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out result[i]))
            {
                Log.w("strToHexByte: not a hex text: " + cleaned);
                return [];
            }
        }
        Log.d("strToHexByte " + cleaned + " -> " + ToHexString(result));
        return result;
    }

    /// <summary>The 8 bytes of <paramref name="ul"/>, most significant first.</summary>
    public static byte[] UlongToByte(ulong ul)
    {
        var bytes = new byte[8];
        for (var i = 7; i >= 0; i--)
        {
            bytes[i] = (byte)(ul & 0xFF);
            ul >>= 8;
        }
        return bytes;
    }
}
