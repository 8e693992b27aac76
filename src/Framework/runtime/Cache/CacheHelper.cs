namespace Framework;

/// <summary>The front through which the online services reach their named expiring caches.</summary>
public static class CacheHelper
{
    public static TempCache<TKey, TValue> Get<TKey, TValue>(string name, int expiration) => TempCache<TKey, TValue>.Get(name, expiration);
}
