namespace Framework.Collections;

/// <summary>One dictionary entry in a change of an observable dictionary.</summary>
public interface IKeyValuePairEventArgs
{
    object? Key { get; }

    object? Value { get; }
}

/// <summary>
/// A reusable entry description. The observable dictionary takes these from a pool, so one seen in a
/// change is valid only during that notification: copy its key and value to keep them.
/// </summary>
public class KeyValuePairEventArgs<TKey, TValue> : IKeyValuePairEventArgs
{
    private KeyValuePair<TKey, TValue> _pair;

    public TKey Key => _pair.Key;

    public TValue Value => _pair.Value;

    object? IKeyValuePairEventArgs.Key => _pair.Key;

    object? IKeyValuePairEventArgs.Value => _pair.Value;

    internal KeyValuePair<TKey, TValue> Pair
    {
        set => _pair = value;
    }
}
