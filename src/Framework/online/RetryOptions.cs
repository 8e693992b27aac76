namespace Framework.Online;

/// <summary>A retry policy: how many attempts, the first delay and how the delay grows.</summary>
public sealed class RetryOptions
{
    public delegate float DelayIncrementer(float current);

    /// <summary>Number of attempts; 0 and 1 both give a single attempt.</summary>
    public int MaxRetries;

    /// <summary>Seconds; the first value of the delay, before the incrementer is applied.</summary>
    public float BaseRetryDelay = 2f;

    public DelayIncrementer Incrementer = ExponentialIncrementer;

    public static RetryOptions NoRetry => new() { MaxRetries = 0, BaseRetryDelay = 2f, Incrementer = ExponentialIncrementer };

    public static RetryOptions RetryWithDefaults => new() { MaxRetries = 5, BaseRetryDelay = 2f, Incrementer = ExponentialIncrementer };

    public static RetryOptions RetryForever => new() { MaxRetries = 100000, BaseRetryDelay = 30f, Incrementer = SlowIncrementer };

    public static float NoopIncrementer(float current) => current;

    public static float ExponentialIncrementer(float current) => current + current;

    public static float SlowIncrementer(float current) => current + 1f;
}

/// <summary>The running retry state of one result.</summary>
public sealed class RetryStatus
{
    public RetryStatus(RetryOptions options)
    {
        NextRetryDelay = 2f;
        Incrementer = RetryOptions.ExponentialIncrementer;
        Apply(options);
    }

    /// <summary>Attempts that may still be made; the engine stops when it is 0 or less after an attempt.</summary>
    public int MaxRetries;

    /// <summary>Seconds to wait before the next attempt.</summary>
    public float NextRetryDelay;

    public RetryOptions.DelayIncrementer Incrementer;

    public bool Finished => MaxRetries <= 0;

    public void Apply(RetryOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        MaxRetries = options.MaxRetries;
        NextRetryDelay = options.BaseRetryDelay;
        Incrementer = options.Incrementer;
    }

    public void Increment()
    {
        MaxRetries--;
        NextRetryDelay = Incrementer(NextRetryDelay);
    }
}
