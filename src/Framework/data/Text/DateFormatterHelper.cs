using System.Globalization;
using Framework.Collections;
using Framework.Data;
using Framework.Localization;

namespace Framework.Player;

/// <summary>
/// Short localised texts of lengths of time and dates for the UI ("2d 3h left", "5m ago"), from the
/// "Time.*" keys of the localisation tables, plus a few date calculations. Main thread only: the time-left
/// texts share one token buffer.
/// </summary>
public static class DateFormatterHelper
{
    private static readonly string[] ShortKeys =
        ["Time.ShortSecond", "Time.ShortMinute", "Time.ShortHour", "Time.ShortDay", "Time.ShortWeek", "Time.ShortMonth"];

    private static readonly string[] LongSingularKeys =
        ["Time.LongSecond", "Time.LongMinute", "Time.LongHour", "Time.LongDay", "Time.LongWeek", "Time.LongMonth"];

    private static readonly string[] LongPluralKeys =
        ["Time.LongSeconds", "Time.LongMinutes", "Time.LongHours", "Time.LongDays", "Time.LongWeeks", "Time.LongMonths"];

    private static readonly ListNotReleased<string> Tokens = new(4);

    private static Func<DateTime> trustedNow = static () => DateTime.Now;

    private static LocalizationManager Texts => LocalizationManager.Instance;

    public static string GetShortLocalized(int length, TimeUnit unit) => GetShortLocalized((object)length, unit);

    public static string GetShortLocalized(long length, TimeUnit unit) => GetShortLocalized((object)length, unit);

    public static string GetShortLocalized(float length, TimeUnit unit) => GetShortLocalized((object)length, unit);

    public static string GetShortLocalized(string length, TimeUnit unit) => GetShortLocalized((object)length, unit);

    /// <summary>The unit's short text around the length; empty for a unit outside the table.</summary>
    public static string GetShortLocalized(object length, TimeUnit unit) =>
        IsKnown(unit) ? Texts.GetIndexed(ShortKeys[(int)unit], length) : string.Empty;

    public static string GetShortLocalized(TimeLength time) => GetShortLocalized(time.length, time.unit);

    public static string GetLongLocalized(int length, TimeUnit unit) => GetLongLocalized((object)length, unit);

    public static string GetLongLocalized(long length, TimeUnit unit) => GetLongLocalized((object)length, unit);

    public static string GetLongLocalized(float length, TimeUnit unit) => GetLongLocalized((object)length, unit);

    public static string GetLongLocalized(string length, TimeUnit unit) => GetLongLocalized((object)length, unit);

    /// <summary>The unit's long text, singular when the length truncates to 0 or 1, plural otherwise.</summary>
    public static string GetLongLocalized(object length, TimeUnit unit)
    {
        if (!IsKnown(unit))
        {
            return string.Empty;
        }
        var whole = Math.Truncate(Convert.ToDouble(length, CultureInfo.InvariantCulture));
        var keys = whole is 0 or 1 ? LongSingularKeys : LongPluralKeys;
        return Texts.GetIndexed(keys[(int)unit], length);
    }

    public static string GetLongLocalized(TimeLength time) => GetLongLocalized(time.length, time.unit);

    /// <summary>"Time.Ago" around the days, or the hours and minutes, since a UTC date; "Time.JustNow" under a minute or in the future.</summary>
    public static string FormatTimeAgo(DateTime time)
    {
        var now = TruncateToMinute(DateTime.Now.ToUniversalTime());
        var span = now - TruncateToMinute(time);
        var text = string.Empty;
        if (span.Days >= 1)
        {
            text = GetShortLocalized(span.Days, TimeUnit.DAYS);
        }
        else
        {
            if (span.Hours >= 1)
            {
                text = GetShortLocalized(span.Hours, TimeUnit.HOURS) + " ";
            }
            if (span.Minutes >= 1)
            {
                text += GetShortLocalized(span.Minutes, TimeUnit.MINUTES);
            }
        }
        return text.Length == 0 ? Texts.Get("Time.JustNow") : Texts.GetIndexed("Time.Ago", text);
    }

    /// <summary>The non-zero parts joined by a blank; seconds only without days and below 10 hours.</summary>
    public static string FormatDuration(long days, long hours, long minutes, long seconds)
    {
        var parts = new List<string>(4);
        if (days >= 1)
        {
            parts.Add(GetShortLocalized(days, TimeUnit.DAYS));
        }
        if (hours >= 1)
        {
            parts.Add(GetShortLocalized(hours, TimeUnit.HOURS));
        }
        if (minutes >= 1)
        {
            parts.Add(GetShortLocalized(minutes, TimeUnit.MINUTES));
        }
        if (seconds >= 1 && days == 0 && hours <= 9)
        {
            parts.Add(GetShortLocalized(seconds, TimeUnit.SECONDS));
        }
        return string.Join(" ", parts);
    }

    public static string FormatDuration(long totalInMinutes) =>
        FormatDuration(totalInMinutes / 1440, totalInMinutes % 1440 / 60, totalInMinutes % 60, 0);

    /// <summary>Days are folded into the hours, so one day and one hour read as 25 hours.</summary>
    public static string FormatDurationInSeconds(double totalInSeconds)
    {
        var rest = totalInSeconds % 86400;
        var hours = (long)(rest / 3600 + (totalInSeconds - rest) / 86400 * 24);
        var minutes = (long)(rest / 60 % 60);
        var seconds = (long)(rest % 60);
        return FormatDuration(0, hours, minutes, seconds);
    }

    /// <summary>
    /// A countdown text: days and hours inside "Time.Left" once a day or more is left; otherwise hours,
    /// minutes and the seconds part plus one; "Common.Ready" when nothing is left.
    /// </summary>
    public static string GetFormatedTimeLeft(TimeSpan timeLeft)
    {
        Tokens.Clear();
        if (timeLeft.Days >= 1)
        {
            Tokens.Add(GetShortLocalized(timeLeft.Days, TimeUnit.DAYS));
        }
        if (timeLeft.Hours >= 1)
        {
            Tokens.Add(GetShortLocalized(timeLeft.Hours, TimeUnit.HOURS));
        }
        if (timeLeft.Minutes >= 1 && timeLeft.Days == 0)
        {
            Tokens.Add(GetShortLocalized(timeLeft.Minutes, TimeUnit.MINUTES));
        }
        if (timeLeft.Seconds >= 0 && timeLeft.Days == 0)
        {
            Tokens.Add(GetShortLocalized(timeLeft.Seconds + 1, TimeUnit.SECONDS));
        }
        var joined = string.Join(" ", Tokens);
        if (timeLeft.Days >= 1)
        {
            return Texts.GetIndexed("Time.Left", joined);
        }
        return Tokens.Count == 0 ? Texts.Get("Common.Ready") : joined;
    }

    public static string GetFormatedTimeLeft(DateTime endDate, DateTime startDate) => GetFormatedTimeLeft(endDate, startDate, 1f);

    /// <summary>The time left scaled by <paramref name="timeScale"/>; a scaled span past 32-bit milliseconds is held at that bound.</summary>
    public static string GetFormatedTimeLeft(DateTime endDate, DateTime startDate, float timeScale)
    {
        var timeLeft = endDate - startDate;
        if (timeScale != 1f)
        {
            var scaled = Math.Clamp(timeScale * timeLeft.TotalMilliseconds, int.MinValue, int.MaxValue);
            timeLeft = TimeSpan.FromMilliseconds((int)scaled);
        }
        return GetFormatedTimeLeft(timeLeft);
    }

    /// <summary>Counts from the trusted clock's now.</summary>
    public static string GetFormatedTimeLeft(DateTime endDate) => GetFormatedTimeLeft(endDate, trustedNow());

    public static string GetFormatedTimeLeft(DateTime endDate, float timeScale) => GetFormatedTimeLeft(endDate, trustedNow(), timeScale);

    /// <summary>
    /// Makes <paramref name="now"/> the trusted clock the time-left texts count from. The player layer, which
    /// owns that clock, calls it once while the framework module loads; until then the device clock counts.
    /// </summary>
    internal static void UseTrustedClock(Func<DateTime> now) => trustedNow = now;

    /// <summary>The last day of the date's month that falls on <paramref name="dayType"/>, at midnight.</summary>
    public static DateTime GetLastDayOfTheMonth(DateTime date, DayOfWeek dayType)
    {
        var last = new DateTime(date.Year, date.Month, DateTime.DaysInMonth(date.Year, date.Month));
        var back = ((int)last.DayOfWeek - (int)dayType + 7) % 7;
        return last.AddDays(-back);
    }

    /// <summary>Whole days of exactly 24 hours; the result has no kind.</summary>
    public static DateTime AddDays(DateTime date, int daysToAdd) => new(date.Ticks + daysToAdd * TimeSpan.TicksPerDay, DateTimeKind.Unspecified);

    /// <summary>Seconds since 1970-01-01 UTC; a date without kind counts as local time.</summary>
    public static double ToUnixTimeSeconds(DateTime dateTime) =>
        (dateTime.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds;

    private static bool IsKnown(TimeUnit unit) => unit is >= TimeUnit.SECONDS and <= TimeUnit.MONTH;

    private static DateTime TruncateToMinute(DateTime time) => new(time.Ticks - time.Ticks % TimeSpan.TicksPerMinute, time.Kind);
}
