using Tessaro.Engine;

namespace Framework;

// The entry operations of the expiring cache: lifetimes in whole seconds of the real-time clock, reads that
// ignore expiry (only Get sweeps), and the four lookup forms.
public sealed partial class TempCache<TKey, TValue>
{
    /// <summary>The cached keys in insertion order.</summary>
    public IReadOnlyList<TKey> keys
    {
        get
        {
            var list = new List<TKey>(content.Count);
            foreach (KeyValuePair<TKey, EvanescentValue<TValue>> pair in content)
            {
                list.Add(pair.Key);
            }

            return list;
        }
    }

    /// <summary>Stores the value for <paramref name="expiration"/> seconds from now (the clock truncated to whole seconds).</summary>
    public void Put(TKey key, TValue val, int expiration) =>
        content[key] = new EvanescentValue<TValue> { expirationSeconds = expiration + (int)EngineTime.RealtimeSinceStartup, value = val };

    public void Put(TKey key, TValue val) => Put(key, val, _expiration);

    public void PutAll(IDictionary<TKey, TValue> values)
    {
        foreach (KeyValuePair<TKey, TValue> pair in values)
        {
            Put(pair.Key, pair.Value);
        }
    }

    public bool TryGet(TKey key, out TValue value)
    {
        if (content.TryGetValue(key, out EvanescentValue<TValue> holder) && holder is not null)
        {
            value = holder.value;
            return true;
        }

        value = default!;
        return false;
    }

    /// <summary>The values of the keys found, in request order; the others go to <paramref name="keysNotFound"/>.</summary>
    public void GetAll(IEnumerable<TKey> keys, IList<TValue> values, IList<TKey> keysNotFound)
    {
        foreach (TKey key in keys)
        {
            if (TryGet(key, out TValue value))
            {
                values.Add(value);
            }
            else
            {
                keysNotFound.Add(key);
            }
        }
    }

    public void GetAll(IEnumerable<TKey> keys, IDictionary<TKey, TValue> values, IList<TKey> keysNotFound)
    {
        foreach (TKey key in keys)
        {
            if (TryGet(key, out TValue value))
            {
                values[key] = value;
            }
            else
            {
                keysNotFound.Add(key);
            }
        }
    }

    /// <summary>The values of the requested keys in cache order, once per matching requested key.</summary>
    public void GetAll(IEnumerable<TKey> keys, IDictionary<TKey, TValue> values)
    {
        List<TKey> requested = keys.ToList();
        foreach (KeyValuePair<TKey, EvanescentValue<TValue>> pair in content)
        {
            foreach (TKey key in requested)
            {
                if (EqualityComparer<TKey>.Default.Equals(key, pair.Key))
                {
                    values[pair.Key] = pair.Value.value;
                }
            }
        }
    }

    public void GetAll(IEnumerable<TKey> keys, IList<TValue> values)
    {
        List<TKey> requested = keys.ToList();
        foreach (KeyValuePair<TKey, EvanescentValue<TValue>> pair in content)
        {
            foreach (TKey key in requested)
            {
                if (EqualityComparer<TKey>.Default.Equals(key, pair.Key))
                {
                    values.Add(pair.Value.value);
                }
            }
        }
    }
}
