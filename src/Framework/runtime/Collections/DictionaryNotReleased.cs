/*
 * Stores each entry as a key in one list and its value at the same index of a second list.
 * Operations by key first scan the keys for that index, then apply it to the values, and a new
 * entry enters through a single append step once its key is known to be absent. The two lists must
 * therefore grow and shrink together. The enumerator holds only a position and the map, so it
 * shows live entries and not a snapshot.
 */
using System.Collections;

namespace Framework.Collections;

/// <summary>
/// Map kept in two parallel <see cref="ListNotReleased{T}"/> lists and searched linearly from the start. Meant
/// for a few dozen entries that change often: it keeps insertion order, and a map refilled to the same size
/// allocates nothing. One thread at a time.
/// </summary>
public class DictionaryNotReleased<KEY_TYPE, VALUE_TYPE>
{
    private readonly ListNotReleased<KEY_TYPE> keys;
    private readonly ListNotReleased<VALUE_TYPE> values;
    private readonly IEqualityComparer<KEY_TYPE> keyComparer = EqualityComparer<KEY_TYPE>.Default;
    private readonly IEqualityComparer<VALUE_TYPE> valueComparer = EqualityComparer<VALUE_TYPE>.Default;

    public DictionaryNotReleased(int capacity)
    {
        keys = new ListNotReleased<KEY_TYPE>(capacity);
        values = new ListNotReleased<VALUE_TYPE>(capacity);
    }

    public VALUE_TYPE this[KEY_TYPE key]
    {
        get
        {
            var index = IndexOfKey(key);
            if (index < 0)
            {
                throw new Exception($"Key {key} doesn't exist");
            }
            return values[index];
        }
        set
        {
            // Overwriting leaves the entry at its place in the order; an absent key goes to the
            // end.
            var index = IndexOfKey(key);
            if (index < 0)
            {
                AddImpl(key, value);
            }
            else
            {
                values[index] = value;
            }
        }
    }

    public int Count => keys.Count;

    public void Add(KEY_TYPE key, VALUE_TYPE value)
    {
        if (IndexOfKey(key) >= 0)
        {
            throw new ArgumentException("Key " + key + " is already present in the dictionary");
        }
        AddImpl(key, value);
    }

    /// <summary>
    /// Makes no duplicate check, so callers must have found the key absent. ReserveOne raises the
    /// count before the write: with 3 entries the count becomes 4, and key and value both land at
    /// index 3.
    /// </summary>
    private void AddImpl(KEY_TYPE key, VALUE_TYPE value)
    {
        keys.ReserveOne();
        keys[keys.Count - 1] = key;
        values.ReserveOne();
        values[values.Count - 1] = value;
    }

    public bool ContainsKey(KEY_TYPE key) => IndexOfKey(key) >= 0;

    public bool ContainsValue(VALUE_TYPE value)
    {
        for (var i = 0; i < values.Count; i++)
        {
            if (valueComparer.Equals(values[i], value))
            {
                return true;
            }
        }
        return false;
    }

    public bool TryGetValue(KEY_TYPE key, out VALUE_TYPE value)
    {
        var index = IndexOfKey(key);
        if (index < 0)
        {
            value = default!;
            return false;
        }
        value = values[index];
        return true;
    }

    public void Remove(KEY_TYPE key)
    {
        var index = IndexOfKey(key);
        if (index >= 0)
        {
            // The same index must leave both lists. Later entries move down by one in each, which
            // keeps every key beside its value.
            keys.RemoveAt(index);
            values.RemoveAt(index);
        }
    }

    public DictionaryNotReleaseEnumerator GetEnumerator() => new(this);

    /// <summary>
    /// Compares with default equality, so a null key can be stored and found. The scan stops at the
    /// count because the list's indexer would also reach spare slots.
    /// </summary>
    private int IndexOfKey(KEY_TYPE key)
    {
        for (var i = 0; i < keys.Count; i++)
        {
            if (keyComparer.Equals(keys[i], key))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Walks the entries in insertion order; it reads the map's current count at every step.</summary>
    public sealed class DictionaryNotReleaseEnumerator : IEnumerator<KeyValuePair<KEY_TYPE, VALUE_TYPE>>
    {
        private int currentIndex = -1;
        private DictionaryNotReleased<KEY_TYPE, VALUE_TYPE>? originalDic;

        internal DictionaryNotReleaseEnumerator(DictionaryNotReleased<KEY_TYPE, VALUE_TYPE> map)
        {
            originalDic = map;
        }

        public KeyValuePair<KEY_TYPE, VALUE_TYPE> Current =>
            new(Map.keys[currentIndex], Map.values[currentIndex]);

        object IEnumerator.Current => Current;

        private DictionaryNotReleased<KEY_TYPE, VALUE_TYPE> Map =>
            originalDic ?? throw new ObjectDisposedException(nameof(DictionaryNotReleaseEnumerator));

        public bool MoveNext()
        {
            // Removing while walking skips an entry: at position 2, removing entry 2 moves entry 3
            // into its slot, and the next step reads index 3. Collect the keys and remove them
            // after the loop, as TempCache does.
            currentIndex++;
            return currentIndex < Map.Count;
        }

        public void Reset() => currentIndex = -1;

        /// <summary>
        /// Afterwards Current and MoveNext throw ObjectDisposedException.
        /// </summary>
        public void Dispose() => originalDic = null;
    }
}
