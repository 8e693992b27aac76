using Tessaro.Engine;

namespace Framework.Data;

/// <summary>A date, or a duration from now, as designers write them in data files.</summary>
public class TimeData
{
    public enum TimeType
    {
        DURATION = 0,
        DATE = 1,
    }

    public TimeData()
    {
    }

    public TimeData(TimeSpan span)
    {
        Day = span.Days;
        Hour = span.Hours;
        Minute = span.Minutes;
        Second = span.Seconds;
    }

    public TimeType Config { get; set; }

    public int Year { get; set; }

    public int Month { get; set; }

    public int Day { get; set; }

    public int Hour { get; set; }

    public int Minute { get; set; }

    public int Second { get; set; }

    /// <summary>Stored and saved; the target date is local time either way.</summary>
    public bool convertToUTC { get; set; }

    /// <summary>
    /// For a date, that date; for a duration, now plus Year × 365 + Month × 30 + Day days and the hours,
    /// minutes and seconds. An impossible date or span is written to the exception log and gives now.
    /// </summary>
    public DateTime GetTargetDate()
    {
        DateTime now = DataClock.LocalNow();
        try
        {
            return Config switch
            {
                TimeType.DATE => new DateTime(Year, Month, Day, Hour, Minute, Second, DateTimeKind.Unspecified),
                TimeType.DURATION => now + new TimeSpan((Year * 365) + (Month * 30) + Day, Hour, Minute, Second),
                _ => now,
            };
        }
        catch (ArgumentException ex)
        {
            EngineLog.Handler.LogException(ex, null);
            return now;
        }
    }
}
