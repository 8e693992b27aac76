namespace Framework.Data;

/// <summary>The unit of a <see cref="TimeLength"/>; a month counts 30 days.</summary>
public enum TimeUnit
{
    SECONDS = 0,
    MINUTES = 1,
    HOURS = 2,
    DAYS = 3,
    WEEKS = 4,
    MONTH = 5,
}
