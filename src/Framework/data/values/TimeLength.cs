namespace Framework.Data;

/// <summary>
/// A duration kept in a saved object's property bag (under "Unit" and "Length"), so a duration held by a
/// saved record is saved with it.
/// </summary>
[ProxyData(ProxyDataType.SaveObject)]
public class TimeLength : ProxyWrapper
{
    private const string UnitKey = "Unit";
    private const string LengthKey = "Length";

    public TimeLength()
        : base(null, null)
    {
    }

    public TimeUnit unit
    {
        get => GetProperty<TimeUnit>(UnitKey);
        set => SetProperty(UnitKey, value);
    }

    public float length
    {
        get => GetProperty<float>(LengthKey);
        set => SetProperty(LengthKey, value);
    }

    /// <summary>The length times its unit's seconds, in single precision; an unknown unit gives 0.</summary>
    public float GetTimeInSeconds() => unit switch
    {
        TimeUnit.SECONDS => length,
        TimeUnit.MINUTES => length * 60,
        TimeUnit.HOURS => length * 60 * 60,
        TimeUnit.DAYS => length * 60 * 60 * 24,
        TimeUnit.WEEKS => length * 60 * 60 * 24 * 7,
        TimeUnit.MONTH => length * 60 * 60 * 24 * 30,
        _ => 0,
    };

    public TimeSpan ToTimeSpan() => TimeSpan.FromSeconds(GetTimeInSeconds());
}
