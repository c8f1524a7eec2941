using Zelvan;

namespace Fivefold.Game.Tests.Shell;

public class FormatTests
{
    [Theory]
    [InlineData(59, TimerUnitCount.Two, "0m 59s")]
    [InlineData(3600, TimerUnitCount.Two, "1h 0m")]
    [InlineData(3599, TimerUnitCount.Two, "59m 59s")]
    [InlineData(90061, TimerUnitCount.Three, "1d 1h 1m")]
    [InlineData(90061, TimerUnitCount.Two, "1d 1h")]
    [InlineData(3661, TimerUnitCount.Three, "1h 1m 1s")]
    [InlineData(86399, TimerUnitCount.Three, "23h 59m 59s")]
    [InlineData(0, TimerUnitCount.Three, "0h 0m 0s")]
    [InlineData(0, TimerUnitCount.Two, "0m 0s")]
    [InlineData(-5, TimerUnitCount.Two, "0m 0s")]
    public void TimerTexts(long seconds, TimerUnitCount units, string expected) =>
        Assert.Equal(expected, RUtils.formatTimer(seconds, units));

    [Theory]
    [InlineData(3725, "{0:00}:{1:00}:{2:00}", "01:02:05")]
    [InlineData(360000, "{0:00}:{1:00}:{2:00}", "100:00:00")]
    [InlineData(-1, "{0:00}:{1:00}:{2:00}", "00:00:00")]
    public void HourTimers(long seconds, string format, string expected) =>
        Assert.Equal(expected, RUtils.formatTimerHours(seconds, format));

    [Theory]
    [InlineData(125, "02:05")]
    [InlineData(6000, "100:00")]
    [InlineData(-30, "00:00")]
    public void MinuteTimers(long seconds, string expected) =>
        Assert.Equal(expected, RUtils.formatTimerMins(seconds, "{0:00}:{1:00}"));

    [Theory]
    [InlineData(999, 0, "999")]
    [InlineData(2000, 0, "2K")]
    [InlineData(2_500_000, 0, "3M")]
    [InlineData(7_000_000_000, 0, "7B")]
    [InlineData(9_999, 10_000, "9,999")]
    [InlineData(10_000, 10_000, "10K")]
    [InlineData(999_999, 1_000_000, "999,999")]
    [InlineData(1_000_000, 1_000_000, "1M")]
    public void ShortenedAmounts(long amount, long threshold, string expected)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(expected, RUtils.shortenAmount(amount, threshold, "#,##0"));
        if (threshold == 10_000) Assert.Equal(expected, RUtils.shortenAmount10K(amount, "#,##0"));
        if (threshold == 1_000_000) Assert.Equal(expected, RUtils.shortenAmount1M(amount, "#,##0"));
    }

    [Theory]
    [InlineData(12.5, "$", 1000, "$12.50")]
    [InlineData(999.994, "$", 1000, "$999.99")]
    [InlineData(1234.5, "$", 1000, "$1.23K")]
    [InlineData(2_500_000.0, "", 1000, "2.5M")]
    public void CashTexts(double cash, string prefix, double threshold, string expected)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(expected, UIHelper.cashToFormattedString(cash, prefix, threshold));
    }

    [Fact]
    public void WholeMoneyAndCouponTexts()
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal("$950", UIHelper.cashToFormattedStringLong(950, "$", 1000));
        Assert.Equal("$12K", UIHelper.cashToFormattedStringLong(12_000, "$", 1000));
        Assert.Equal("$950", UIHelper.moneyToFormattedString(950));
        Assert.Equal("$12K", UIHelper.moneyToFormattedString(12_000));
        Assert.Equal("x1,250", UIHelper.couponToFormattedString(1250));
    }

    [Fact]
    public void AmountsFollowThePlayersCulture()
    {
        using var _ = new CultureScope("de-DE");
        Assert.Equal("$1.234,50", UIHelper.cashToFormattedString(1234.5, "$", 10_000));
    }

    [Theory]
    [InlineData("abcdef", 5, "ab...")]
    [InlineData("abcde", 5, "abcde")]
    [InlineData("", 3, "")]
    [InlineData("abcdef", 2, "...")]
    public void CutStrings(string s, int max, string expected) => Assert.Equal(expected, RUtils.CutString(s, max));

    [Theory]
    [InlineData(1.239f, 1.2f, 1.23f, 1.239f)]
    [InlineData(-1.239f, -1.2f, -1.23f, -1.239f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    public void FloatsTruncateTowardZero(float f, float one, float two, float three)
    {
        Assert.Equal(one, RUtils.GetFloat1(f));
        Assert.Equal(two, RUtils.GetFloat2(f));
        Assert.Equal(three, RUtils.GetFloat3(f));
    }

    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("1+1=2&x", "1%2B1%3D2%26x")]
    [InlineData("me@mail.com", "me%40mail.com")]
    [InlineData("", "")]
    public void UrlEscaping(string s, string expected) => Assert.Equal(expected, RUtils.escapeStringToUrl(s));

    [Fact]
    public void HexHelpers()
    {
        Assert.Equal("", RUtils.ToHexString([]));
        Assert.Equal("00FF1A", RUtils.ToHexString([0x00, 0xFF, 0x1A]));
        Assert.Equal(new byte[] { 0xAB, 0xCD }, RUtils.strToHexByte("ab cd"));
        Assert.Equal(new byte[] { 0xAB, 0x0C }, RUtils.strToHexByte("abc")); // odd count: 0 before the last digit
        Assert.Empty(RUtils.strToHexByte("zz"));
        Assert.Equal(new byte[] { 0x01, 0x02, 0x03, 0x04, 0x05, 0x06, 0x07, 0x08 }, RUtils.UlongToByte(0x0102030405060708UL));
    }

    [Fact]
    public void StringBuilders()
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal("a1b", RUtils.GetString("a", 1, "b"));
        Assert.Equal("x=1.50", RUtils.FormatString("x={0:0.00}", 1.5));
        Assert.Equal("bad {0", RUtils.FormatString("bad {0", 1)); // a broken format never throws
        var texts = new string[8];
        Parallel.For(0, 8, i => texts[i] = RUtils.FormatString("{0}-{0}", i));
        Assert.Equal(Enumerable.Range(0, 8).Select(i => $"{i}-{i}"), texts);
    }
}
