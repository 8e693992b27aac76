using Framework.Collections;

namespace Framework.Helper;

/// <summary>A keyed store without operations of its own.</summary>
public class Cache<T, K>
{
    protected DictionaryNotReleased<T, K> _cache = new(32);
}

/// <summary>An empty marker type.</summary>
public class Cache;
