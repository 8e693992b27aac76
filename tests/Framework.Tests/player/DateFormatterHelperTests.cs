/*
 * Pins the exact texts and dates that DateFormatterHelper returns for time left, durations, time
 * ago, long and short units, and date arithmetic. The helper is static and reads its words from
 * the localisation tables, so a LocalizationScope installs a small set of rows before each test
 * and is disposed after it. Expected strings depend on those rows as well as on the helper.
 */
using Framework.Data;
using Framework.Localization;
using Framework.Player;
using Tessaro.Framework.Tests.data.localisation;
using static Tessaro.Framework.Tests.data.localisation.LocalizationScope;

namespace Tessaro.Framework.Tests.player;

public sealed class DateFormatterHelperTests : IDisposable
{
    private readonly LocalizationScope _texts = new(
        Row("Time.ShortSecond", "{0}s"), Row("Time.ShortMinute", "{0}m"), Row("Time.ShortHour", "{0}h"), Row("Time.ShortDay", "{0}d"),
        Row("Time.LongMinute", "{0} minute"), Row("Time.LongMinutes", "{0} minutes"),
        Row("Time.Left", "{0} left"), Row("Time.Ago", "{0} ago"), Row("Time.JustNow", "now"), Row("Common.Ready", "Ready"));

    public void Dispose() => _texts.Dispose();

    /// <summary>
    /// A second is added before the text is built: 59 s reads "60s" and 1h 2m 3s reads "1h 2m 4s".
    /// "Ready" therefore starts at minus one second, not at zero. From one day up, minutes and
    /// seconds are dropped and the "left" wording is used.
    /// </summary>
    public static TheoryData<TimeSpan, string> TimeLeftCases => new()
    {
        { TimeSpan.Zero, "1s" },
        { TimeSpan.FromSeconds(-0.5), "1s" },
        { TimeSpan.FromSeconds(-1), "Ready" },
        { TimeSpan.FromSeconds(59), "60s" },
        { new TimeSpan(0, 1, 2, 3), "1h 2m 4s" },
        { new TimeSpan(2, 3, 4, 5), "2d 3h left" },
        { new TimeSpan(1, 0, 0, 0), "1d left" },
    };

    [Theory]
    [MemberData(nameof(TimeLeftCases))]
    public void Time_left_texts(TimeSpan timeLeft, string expected) =>
        Assert.Equal(expected, DateFormatterHelper.GetFormatedTimeLeft(timeLeft));

    [Fact]
    public void A_time_scale_shortens_the_time_left_between_dates()
    {
        var start = new DateTime(2026, 1, 1);
        Assert.Equal("30s", DateFormatterHelper.GetFormatedTimeLeft(start.AddSeconds(29), start));
        // The scale multiplies the gap first: 58 s times 0.5 is 29 s, and the added second gives
        // 30.
        Assert.Equal("30s", DateFormatterHelper.GetFormatedTimeLeft(start.AddSeconds(58), start, 0.5f));
    }

    /// <summary>
    /// 90061 s is 25 h, 1 min and 1 s. Seconds disappear from ten hours up, so 36001 s is just
    /// "10h", and zero parts are left out, which makes 0 an empty text.
    /// </summary>
    [Theory]
    [InlineData(90061, "25h 1m")]
    [InlineData(3661, "1h 1m 1s")]
    [InlineData(36001, "10h")]
    [InlineData(0, "")]
    public void Durations_in_seconds_fold_days_into_hours(double seconds, string expected) =>
        Assert.Equal(expected, DateFormatterHelper.FormatDurationInSeconds(seconds));

    /// <summary>
    /// 1441 is one day of 1440 minutes plus one; the zero hours between them are skipped.
    /// </summary>
    [Theory]
    [InlineData(1441, "1d 1m")]
    [InlineData(61, "1h 1m")]
    public void Durations_in_minutes(long minutes, string expected) =>
        Assert.Equal(expected, DateFormatterHelper.FormatDuration(minutes));

    [Fact]
    public void Durations_from_parts_show_seconds_only_without_days_and_below_ten_hours()
    {
        Assert.Equal("1d 2h 3m", DateFormatterHelper.FormatDuration(1, 2, 3, 4));
        Assert.Equal("9h 4s", DateFormatterHelper.FormatDuration(0, 9, 0, 4));
        Assert.Equal("10h", DateFormatterHelper.FormatDuration(0, 10, 0, 4));
    }

    [Fact]
    public void Time_ago_texts()
    {
        var now = DateTime.UtcNow;
        Assert.Equal("2h  ago", DateFormatterHelper.FormatTimeAgo(now.AddHours(-2)));
        // A moment in the future does not give a negative age; it reads as "now".
        Assert.Equal("now", DateFormatterHelper.FormatTimeAgo(now.AddHours(1)));
        Assert.Equal("3d ago", DateFormatterHelper.FormatTimeAgo(now.AddDays(-3).AddHours(-5)));
    }

    /// <summary>
    /// The choice of singular truncates, but the number shown does not: 1.9 truncates to 1 and
    /// gives "1.9 minute". Minus one is plural.
    /// </summary>
    [Theory]
    [InlineData(0, "0 minute")]
    [InlineData(1, "1 minute")]
    [InlineData(1.9f, "1.9 minute")]
    [InlineData(2, "2 minutes")]
    [InlineData(-1, "-1 minutes")]
    public void Long_texts_are_singular_for_lengths_that_truncate_to_zero_or_one(float length, string expected) =>
        Assert.Equal(expected, DateFormatterHelper.GetLongLocalized(length, TimeUnit.MINUTES));

    [Fact]
    public void A_unit_outside_the_table_gives_the_empty_text()
    {
        Assert.Equal(string.Empty, DateFormatterHelper.GetShortLocalized(3, (TimeUnit)9));
        Assert.Equal(string.Empty, DateFormatterHelper.GetLongLocalized(3, (TimeUnit)(-1)));
    }

    [Theory]
    [InlineData(DayOfWeek.Thursday, 30)]
    [InlineData(DayOfWeek.Monday, 27)]
    [InlineData(DayOfWeek.Friday, 24)]
    public void The_last_weekday_of_a_month(DayOfWeek day, int expected)
    {
        // April 2026 ends on Thursday the 30th.
        var last = DateFormatterHelper.GetLastDayOfTheMonth(new DateTime(2026, 4, 5, 13, 0, 0), day);
        // The result is midnight of the day found, so the 13:00 of the input is dropped.
        Assert.Equal(new DateTime(2026, 4, expected), last);
    }

    [Fact]
    public void Unix_seconds_and_whole_days()
    {
        Assert.Equal(86400.5, DateFormatterHelper.ToUnixTimeSeconds(new DateTime(1970, 1, 2, 0, 0, 0, 500, DateTimeKind.Utc)));
        var added = DateFormatterHelper.AddDays(new DateTime(2026, 3, 28, 10, 0, 0, DateTimeKind.Local), 2);
        // DateTime equality ignores Kind, so the kind is compared separately. The hour stays at
        // 10:00 while the Local kind becomes Unspecified.
        Assert.Equal((new DateTime(2026, 3, 30, 10, 0, 0), DateTimeKind.Unspecified), (added, added.Kind));
    }
}
