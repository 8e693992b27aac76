namespace Quillory.Cache;

/// <summary>A cached value with its expiry moment in UTC wall-clock time.</summary>
public sealed class TransientValue<T>
{
    public TransientValue(T value, int expiration) => Set(value, expiration);

    public T Value { get; private set; } = default!;

    public DateTime ExpirationTime { get; private set; }

    /// <summary>True once the expiry moment lies strictly in the past.</summary>
    public bool HasExpired => ExpirationTime < CacheClock.UtcNow;

    public void Set(T value, int expiration)
    {
        Value = value;
        ExpirationTime = CacheClock.UtcNow.AddSeconds(expiration);
    }
}
