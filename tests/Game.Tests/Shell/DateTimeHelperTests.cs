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

    [Theory]
    [InlineData("en-US", "de-DE")]
    [InlineData("de-DE", "en-US")]
    [InlineData("en-GB", "ar-SA")]
    public void A_date_stored_under_one_culture_reads_the_same_after_the_player_switches_to_another(string written, string read)
    {
        // 6 May, 21:07:09 and a half: en-US "5/6/2024" would read as 6 May under de-DE's day-first order.
        var dt = new DateTime(2024, 5, 6, 21, 7, 9, 500);
        string text;
        using (new CultureScope(written)) text = DateTimeHelper.formatLocalDate(dt);
        Assert.Equal("2024-05-06T21:07:09.5", text);
        using (new CultureScope(read)) Assert.Equal(dt, DateTimeHelper.parseLocalDate(text));
    }

    [Theory]
    [InlineData("en-US", "5/6/2024 9:07:09 PM")]
    [InlineData("de-DE", "06.05.2024 21:07:09")]
    public void A_date_of_the_older_culture_form_still_reads_in_the_culture_it_was_written_in(string culture, string oldText)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal(new DateTime(2024, 5, 6, 21, 7, 9), DateTimeHelper.parseLocalDate(oldText));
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
