using Quillory.Core;

namespace Quillory.Cache;

/// <summary>A keyed cache whose entries expire after a number of whole seconds.</summary>
public interface ICache<TKey, TValue>
    where TKey : notnull
{
    bool TryGet(TKey key, out TValue? value);

    Optional<TValue> Get(TKey key);

    void GetAll(IList<TKey> keys, IDictionary<TKey, TValue> values);

    void Put(TKey key, TValue value, int expiration);

    void Put(TKey key, TValue value);

    void PutAll(IDictionary<TKey, TValue> values);
}
