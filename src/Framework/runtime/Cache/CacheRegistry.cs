namespace Quillory.Cache;

/// <summary>Hands out one cache per pair of key and value types.</summary>
public sealed class CacheRegistry(int initialCapacity)
{
    private readonly Dictionary<(Type, Type), object?> _caches = new(initialCapacity);

    /// <summary>The registered cache of this type pair, or a new <see cref="SimpleCache{TKey,TValue}"/>; later arguments are ignored.</summary>
    public ICache<TKey, TValue>? Get<TKey, TValue>(int initialCapacity, int maxCapacity, int expiration)
        where TKey : notnull
    {
        if (_caches.TryGetValue((typeof(TKey), typeof(TValue)), out object? registered))
        {
            return (ICache<TKey, TValue>?)registered;
        }
        var cache = new SimpleCache<TKey, TValue>(initialCapacity, maxCapacity, expiration);
        _caches[(typeof(TKey), typeof(TValue))] = cache;
        return cache;
    }

    public void Set<TKey, TValue>(ICache<TKey, TValue>? cache)
        where TKey : notnull
    {
        _caches[(typeof(TKey), typeof(TValue))] = cache;
    }
}
