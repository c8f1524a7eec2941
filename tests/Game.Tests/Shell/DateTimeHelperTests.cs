using Zelvan;

namespace Fivefold.Game.Tests.Shell;

public class DateTimeHelperTests
{
    [Theory]
    // 2026-12-23 is a Wednesday.
    [InlineData("2026-12-23 15:30", DayOfWeek.Sunday, "2026-12-20", "2026-12-27")]
    [InlineData("2026-12-20 00:00", DayOfWeek.Sunday, "2026-12-20", "2026-12-27")]
    [InlineData("2026-12-19 23:59", DayOfWeek.Sunday, "2026-12-13", "2026-12-20")]
    [InlineData("2026-12-23 08:00", DayOfWeek.Monday, "2026-12-21", "2026-12-28")]
    [InlineData("2027-01-01 12:00", DayOfWeek.Sunday, "2026-12-27", "2027-01-03")]
    public void WeekBounds(string at, DayOfWeek first, string start, string end)
    {
        var dt = DateTime.Parse(at, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(DateTime.Parse(start, System.Globalization.CultureInfo.InvariantCulture), DateTimeHelper.startOfWeek(dt, first));
        Assert.Equal(DateTime.Parse(end, System.Globalization.CultureInfo.InvariantCulture), DateTimeHelper.endOfWeek(dt, first));
    }

    [Fact]
    public void WeekNumbersCountFullWeeksFromSunday()
    {
        using var _ = new CultureScope("en-US");
        // 2026 starts on a Thursday, so its first full Sunday week starts on the 4th; the 3rd
        // still belongs to the last week of 2025 (whose first full week started on 5 January).
        Assert.Equal(52, DateTimeHelper.getWeekNumber(new DateTime(2026, 1, 3)));
        Assert.Equal(1, DateTimeHelper.getWeekNumber(new DateTime(2026, 1, 4)));
        Assert.Equal(2, DateTimeHelper.getWeekNumber(new DateTime(2026, 1, 11)));
    }

    [Fact]
    public void DayNumbers() => Assert.Equal(20261223, DateTimeHelper.dayNumber(new DateTime(2026, 12, 23, 23, 59, 0)));

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ja-JP")]
    [InlineData("ar-SA")]
    public void LocalDatesRoundTripInThePlayersCulture(string culture)
    {
        using var _ = new CultureScope(culture);
        var dt = new DateTime(2026, 3, 4, 17, 5, 9);
        var text = DateTimeHelper.formatLocalDate(dt);
        Assert.Equal(dt, DateTimeHelper.parseLocalDate(text));
    }

    [Fact]
    public void StoredTextUsesTheGeneralFormat()
    {
        using var _ = new CultureScope("en-US");
        // The general format: short date, then the long time with seconds.
        var text = DateTimeHelper.formatLocalDate(new DateTime(2026, 3, 4, 17, 5, 9));
        Assert.StartsWith("3/4/2026 5:05:09", text);
        Assert.EndsWith("PM", text);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not a date")]
    [InlineData("32/13/2026 99:99")]
    public void TextThatDoesNotParseReadsAsTheMinimumDate(string? text)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(DateTime.MinValue, DateTimeHelper.parseLocalDate(text));
    }
}
