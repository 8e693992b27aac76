using System.Collections;
using Framework.Pool;

namespace Framework.Collections;

/// <summary>
/// A hash dictionary that reports every addition, replacement, removal and clearing to its
/// <see cref="CollectionChanged"/> subscribers, after the change. Each item in a notification's lists is an
/// <see cref="IKeyValuePairEventArgs"/>; for additions, replacements and removals these come from a small
/// pool and are valid only during the notification.
/// </summary>
public class ObservableDictionary<TKey, TValue> : IDictionary<TKey, TValue>, IDictionary, INotifyCollectionChanged
    where TKey : notnull
{
    private readonly Pool<KeyValuePairEventArgs<TKey, TValue>> _eventArgsPool;
    private readonly Dictionary<TKey, TValue> _maps;
    private NotifyCollectionChangedEventHandler? _collectionChanged;

    public ObservableDictionary()
    {
        _eventArgsPool = new Pool<KeyValuePairEventArgs<TKey, TValue>>(2) { onItemDispose = ResetEventArgs };
        _maps = new Dictionary<TKey, TValue>();
    }

    /// <summary>Starts with the pairs of <paramref name="dict"/>. Pair objects of this dictionary are not reset after use.</summary>
    public ObservableDictionary(IDictionary<TKey, TValue>? dict)
    {
        _eventArgsPool = new Pool<KeyValuePairEventArgs<TKey, TValue>>(2);
        _maps = new Dictionary<TKey, TValue>();
        if (dict is not null)
        {
            foreach (KeyValuePair<TKey, TValue> pair in dict)
            {
                Add(pair.Key, pair.Value);
            }
        }
    }

    public event NotifyCollectionChangedEventHandler CollectionChanged
    {
        add => _collectionChanged += value;
        remove => _collectionChanged -= value;
    }

    public int Count => _maps.Count;

    public ICollection<TKey> Keys => _maps.Keys;

    public ICollection<TValue> Values => _maps.Values;

    public bool IsReadOnly => false;

    bool IDictionary.IsFixedSize => ((IDictionary)_maps).IsFixedSize;

    bool ICollection.IsSynchronized => ((ICollection)_maps).IsSynchronized;

    object ICollection.SyncRoot => ((ICollection)_maps).SyncRoot;

    ICollection IDictionary.Keys => _maps.Keys;

    ICollection IDictionary.Values => _maps.Values;

    /// <summary>Setting a present key reports <see cref="NotifyCollectionChangedAction.Replace"/>, a new key <see cref="NotifyCollectionChangedAction.Add"/>.</summary>
    public TValue this[TKey key]
    {
        get => _maps[key];
        set
        {
            KeyValuePairEventArgs<TKey, TValue>? oldItem = null;
            NotifyCollectionChangedAction action = NotifyCollectionChangedAction.Add;
            if (_maps.TryGetValue(key, out TValue? previous))
            {
                oldItem = TakeArgs(key, previous);
                action = NotifyCollectionChangedAction.Replace;
            }

            _maps[key] = value;
            OnChanged(action, TakeArgs(key, value), oldItem);
        }
    }

    object? IDictionary.this[object key]
    {
        get => _maps[(TKey)key];
        set => this[(TKey)key] = (TValue)value!;
    }

    /// <summary>Resets a pair object when it goes back to the pool, so a kept one reads the defaults.</summary>
    public static void ResetEventArgs(KeyValuePairEventArgs<TKey, TValue> e) => e.Pair = default;

    /// <summary>Adds a new key (a present key fails before anything is reported).</summary>
    public void Add(TKey key, TValue value)
    {
        _maps.Add(key, value);
        OnChanged(NotifyCollectionChangedAction.Add, TakeArgs(key, value), null);
    }

    public bool Remove(TKey key)
    {
        if (!_maps.Remove(key, out TValue? removed))
        {
            return false;
        }

        OnChanged(NotifyCollectionChangedAction.Remove, null, TakeArgs(key, removed));
        return true;
    }

    /// <summary>
    /// Empties the dictionary; one that held pairs reports <see cref="NotifyCollectionChangedAction.Reset"/>
    /// with the removed pairs as the old items. These pair objects are not pooled and stay valid.
    /// </summary>
    public void Clear()
    {
        if (_maps.Count == 0)
        {
            return;
        }

        var removed = new List<object?>(_maps.Count);
        foreach (KeyValuePair<TKey, TValue> pair in _maps)
        {
            removed.Add(new KeyValuePairEventArgs<TKey, TValue> { Pair = pair });
        }

        _maps.Clear();
        _collectionChanged?.Invoke(this, new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Reset, null, removed));
    }

    public bool ContainsKey(TKey key) => _maps.ContainsKey(key);

    public bool TryGetValue(TKey key, out TValue value) => _maps.TryGetValue(key, out value!);

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => _maps.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => _maps.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => ((IEnumerable)_maps).GetEnumerator();

    IDictionaryEnumerator IDictionary.GetEnumerator() => ((IDictionary)_maps).GetEnumerator();

    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    public bool Contains(KeyValuePair<TKey, TValue> item) =>
        _maps.TryGetValue(item.Key, out TValue? value) && EqualityComparer<TValue>.Default.Equals(value, item.Value);

    public bool Remove(KeyValuePair<TKey, TValue> item) => Contains(item) && Remove(item.Key);

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => throw new NotImplementedException();

    void ICollection.CopyTo(Array array, int index) => throw new NotImplementedException();

    void IDictionary.Add(object key, object? value) => Add((TKey)key, (TValue)value!);

    bool IDictionary.Contains(object key) => ContainsKey((TKey)key);

    void IDictionary.Remove(object key) => Remove((TKey)key);

    private KeyValuePairEventArgs<TKey, TValue> TakeArgs(TKey key, TValue value)
    {
        KeyValuePairEventArgs<TKey, TValue> args = _eventArgsPool.Get()!;
        args.Pair = new KeyValuePair<TKey, TValue>(key, value);
        return args;
    }

    /// <summary>Reports one change, then hands its pair objects back to the pool (a throwing subscriber keeps them out).</summary>
    private void OnChanged(NotifyCollectionChangedAction action, KeyValuePairEventArgs<TKey, TValue>? newItem, KeyValuePairEventArgs<TKey, TValue>? oldItem)
    {
        _collectionChanged?.Invoke(this, new NotifyCollectionChangedEventArgs(action, (object?)newItem, (object?)oldItem));
        _eventArgsPool.Dispose(newItem);
        _eventArgsPool.Dispose(oldItem);
    }
}
