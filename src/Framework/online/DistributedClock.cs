using Tessaro.Engine;

namespace Framework.Online;

/// <summary>The last server time received plus the real time elapsed since it arrived.</summary>
public sealed class DistributedClock
{
    public static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private double _lastFetchSeconds;
    private DateTime? _lastServerTime;

    // An explicit flag: a time received within the first second of the process is a value like any other.
    private bool _hasValue;

    public DateTime? LastServerTime => _lastServerTime;

    public TimeSpan? TimeSinceLastFetch =>
        _hasValue ? TimeSpan.FromSeconds(EngineTime.RealtimeSinceStartupAsDouble - _lastFetchSeconds) : null;

    public DateTime? CurrentExpectedServerTime =>
        _lastServerTime is DateTime last && TimeSinceLastFetch is TimeSpan since ? last + since : null;

    public void SetCurrentServerTime(DateTime time)
    {
        _lastFetchSeconds = EngineTime.RealtimeSinceStartupAsDouble;
        _lastServerTime = time.ToUniversalTime();
        _hasValue = true;
    }
}
