using Quillory.Core;

namespace Quillory.Cache;

/// <summary>
/// A keyed cache of expiring entries. Each new entry triggers a small cleanup: above
/// <c>maxCapacity</c> every expired entry goes, otherwise one probed entry. The capacity is therefore
/// no hard bound: a cache full of live entries keeps growing. Meant for one thread.
/// </summary>
public sealed class SimpleCache<TKey, TValue> : ICache<TKey, TValue>
    where TKey : notnull
{
    private static readonly Random rand = new();

    private readonly Dictionary<TKey, TransientValue<TValue>> _values;
    private readonly int _maxCapacity;
    private readonly int _defaultExpiration;

    public SimpleCache(int initialCapacity, int maxCapacity, int expiration)
    {
        _maxCapacity = maxCapacity;
        _defaultExpiration = expiration;
        _values = new Dictionary<TKey, TransientValue<TValue>>(initialCapacity);
    }

    internal int Count => _values.Count;

    public bool TryGet(TKey key, out TValue? value)
    {
        if (TryGetLive(key, out TransientValue<TValue>? entry))
        {
            value = entry.Value;
            return true;
        }
        value = default;
        return false;
    }

    public Optional<TValue> Get(TKey key) =>
        TryGetLive(key, out TransientValue<TValue>? entry) ? Optional<TValue>.FromValue(entry.Value) : Optional<TValue>.MakeEmpty();

    public void GetAll(IList<TKey> keys, IDictionary<TKey, TValue> values)
    {
        foreach (TKey key in keys)
        {
            Optional<TValue> found = Get(key);
            if (found.HasValue)
            {
                values[key] = found.Value;
            }
        }
    }

    public void Put(TKey key, TValue value) => Put(key, value, _defaultExpiration);

    /// <summary>An existing entry is only renewed; a new one is stored and followed by a cleanup.</summary>
    public void Put(TKey key, TValue value, int expiration)
    {
        if (_values.TryGetValue(key, out TransientValue<TValue>? entry))
        {
            entry.Set(value, expiration);
            return;
        }
        _values[key] = new TransientValue<TValue>(value, expiration);
        DoSomeCleanup();
    }

    public void PutAll(IDictionary<TKey, TValue> values)
    {
        foreach (KeyValuePair<TKey, TValue> pair in values)
        {
            Put(pair.Key, pair.Value, _defaultExpiration);
        }
    }

    private bool TryGetLive(TKey key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out TransientValue<TValue>? entry)
    {
        if (_values.TryGetValue(key, out entry))
        {
            if (!entry.HasExpired)
            {
                return true;
            }
            _values.Remove(key);
        }
        entry = null;
        return false;
    }

    private void DoSomeCleanup()
    {
        int n = _values.Count;
        var expired = new List<TKey>();
        if (n > _maxCapacity)
        {
            foreach (KeyValuePair<TKey, TransientValue<TValue>> pair in _values)
            {
                if (pair.Value.HasExpired)
                {
                    expired.Add(pair.Key);
                }
            }
        }
        else
        {
            // The draw is from [0, n - 1): the newest entry is never the probed one.
            KeyValuePair<TKey, TransientValue<TValue>> probed = _values.ElementAt(rand.Next(0, n - 1));
            if (probed.Value.HasExpired)
            {
                expired.Add(probed.Key);
            }
        }
        foreach (TKey key in expired)
        {
            _values.Remove(key);
        }
    }
}
