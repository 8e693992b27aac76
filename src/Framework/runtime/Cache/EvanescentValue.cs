namespace Framework;

/// <summary>One entry of a named expiring cache: the value and the second of real time since start-up after which it is stale.</summary>
public sealed class EvanescentValue<TValue>
{
    public TValue value = default!;
    public int expirationSeconds;
}
