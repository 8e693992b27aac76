using System.Collections;

namespace Framework.Collections;

/// <summary>
/// A growable list that reports every insertion, removal, replacement and clearing to its
/// <see cref="CollectionChanged"/> subscribers, after the change and on the thread that made it.
/// Saved objects keep list-valued properties in one so the save system learns of every change.
/// </summary>
public class ObservableList<T> : IList<T>, IList, INotifyCollectionChanged
{
    private readonly List<T> _objects;
    private object? _syncRoot;
    private NotifyCollectionChangedEventHandler? _collectionChanged;

    public ObservableList()
    {
        _objects = new List<T>();
    }

    public ObservableList(int capacity)
    {
        if (capacity < 0)
        {
            throw new ArgumentException("Capacity cannot be inferior to zero");
        }

        _objects = new List<T>(capacity);
    }

    public ObservableList(IEnumerable<T> collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        _objects = new List<T>();
        foreach (T item in collection)
        {
            Add(item);
        }
    }

    public event NotifyCollectionChangedEventHandler CollectionChanged
    {
        add => _collectionChanged += value;
        remove => _collectionChanged -= value;
    }

    public int Count => _objects.Count;

    public bool IsReadOnly => false;

    public bool IsFixedSize => false;

    public bool IsSynchronized => false;

    /// <summary>One lock object shared by every caller that needs to lock the list; the list itself never locks.</summary>
    public object SyncRoot
    {
        get
        {
            if (_syncRoot is null)
            {
                Interlocked.CompareExchange(ref _syncRoot, new object(), null);
            }

            return _syncRoot;
        }
    }

    public T this[int index]
    {
        get => _objects[index];
        set
        {
            T old = _objects[index];
            _objects[index] = value;
            OnChanged(new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Replace, (object?)value, (object?)old, index));
        }
    }

    object? IList.this[int index]
    {
        get => _objects[index];
        set => this[index] = Cast(value);
    }

    /// <summary>True when <paramref name="value"/> could be an element: a <typeparamref name="T"/>, or none when elements may be none.</summary>
    public static bool IsCompatibleObject(object? value) => value is T || (value is null && default(T) is null);

    /// <summary>Appends the item. The notification carries index 0 whatever the item's position.</summary>
    public void Add(T item)
    {
        _objects.Add(item);
        OnChanged(new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Add, (object?)item));
    }

    public void Insert(int index, T item)
    {
        _objects.Insert(index, item);
        OnChanged(new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Add, (object?)item, index));
    }

    public void RemoveAt(int index)
    {
        T old = _objects[index];
        _objects.RemoveAt(index);
        OnChanged(new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Remove, null, (object?)old));
    }

    public bool Remove(T item)
    {
        int index = _objects.IndexOf(item);
        if (index < 0)
        {
            return false;
        }

        RemoveAt(index);
        return true;
    }

    /// <summary>Empties the list; a list that held items reports <see cref="NotifyCollectionChangedAction.Reset"/> with them as the old items.</summary>
    public void Clear()
    {
        if (_objects.Count == 0)
        {
            return;
        }

        var removed = new List<object?>(_objects.Count);
        foreach (T item in _objects)
        {
            removed.Add(item);
        }

        _objects.Clear();
        OnChanged(new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Reset, null, removed));
    }

    public bool Contains(T item) => _objects.Contains(item);

    public int IndexOf(T item) => _objects.IndexOf(item);

    public List<T>.Enumerator GetEnumerator() => _objects.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _objects.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _objects.GetEnumerator();

    public void CopyTo(T[] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        for (int i = 0; i < _objects.Count; i++)
        {
            array[arrayIndex + i] = _objects[i];
        }
    }

    void ICollection.CopyTo(Array array, int index)
    {
        ArgumentNullException.ThrowIfNull(array);
        for (int i = 0; i < _objects.Count; i++)
        {
            array.SetValue(_objects[i], index + i);
        }
    }

    int IList.Add(object? value)
    {
        Add(Cast(value));
        return Count - 1;
    }

    void IList.Insert(int index, object? value) => Insert(index, Cast(value));

    bool IList.Contains(object? value) => IsCompatibleObject(value) && Contains((T)value!);

    int IList.IndexOf(object? value) => IsCompatibleObject(value) ? IndexOf((T)value!) : -1;

    void IList.Remove(object? value)
    {
        if (IsCompatibleObject(value))
        {
            Remove((T)value!);
        }
    }

    private static T Cast(object? value)
    {
        if (!IsCompatibleObject(value))
        {
            throw new ArgumentException(string.Format("Failed to cast to {0}", typeof(T)), nameof(value));
        }

        return (T)value!;
    }

    private void OnChanged(NotifyCollectionChangedEventArgs e) => _collectionChanged?.Invoke(this, e);
}
