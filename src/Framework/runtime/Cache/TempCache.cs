using Framework.Collections;
using Tessaro.Engine;

namespace Framework;

/// <summary>
/// A named in-memory cache with a time to live, shared through a registry per pair of key and value
/// types. Entries expire by the engine's real time since start-up, which ignores pause and time scale.
/// </summary>
public sealed partial class TempCache<TKey, TValue>
{
    private static readonly DictionaryNotReleased<string, TempCache<TKey, TValue>> staticCaches = new(32);

    internal readonly DictionaryNotReleased<TKey, EvanescentValue<TValue>> content = new(32);
    internal readonly int _expiration;

    public TempCache(int expiration) => _expiration = expiration;

    /// <summary>
    /// The cache of that name, swept of stale entries first; a new one with the default lifetime
    /// <paramref name="expiration"/> when the name is new (an existing cache keeps its own lifetime).
    /// </summary>
    public static TempCache<TKey, TValue> Get(string name, int expiration)
    {
        if (staticCaches.TryGetValue(name, out TempCache<TKey, TValue> cache))
        {
            cache.RemoveExpired();
            return cache;
        }
        cache = new TempCache<TKey, TValue>(expiration);
        staticCaches.Add(name, cache);
        return cache;
    }

    /// <summary>Drops the named cache, so the next <see cref="Get"/> makes a fresh one.</summary>
    internal static void ForgetForTests(string name) => staticCaches.Remove(name);

    private void RemoveExpired()
    {
        float now = EngineTime.RealtimeSinceStartup;
        List<TKey>? stale = null;
        foreach (KeyValuePair<TKey, EvanescentValue<TValue>> pair in content)
        {
            if (pair.Value.expirationSeconds < now)
            {
                (stale ??= []).Add(pair.Key);
            }
        }
        if (stale != null)
        {
            foreach (TKey key in stale)
            {
                content.Remove(key);
            }
        }
    }
}
