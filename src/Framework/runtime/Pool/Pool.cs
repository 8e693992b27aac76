using System.Globalization;
using System.Reflection;

namespace Framework.Pool;

/// <summary>
/// A pool of plain objects. Free items are handed out oldest-freed first; items are made up front
/// (<c>capacity</c>) and, in <see cref="PoolMode.Automatic"/> mode, on demand. The pool has no upper
/// bound: it never refuses a returned item. Main thread only.
/// </summary>
public class Pool<T> : IPool
    where T : class
{
    /// <summary>Runs on every item handed out by <see cref="Get"/>.</summary>
    public Action<T>? onItemGet;

    /// <summary>Runs on every item taken back by <see cref="Dispose"/>; without it, a returned <see cref="IPoolable"/> gets its own Reset.</summary>
    public Action<T>? onItemDispose;

    private readonly PoolMode _mode;
    private readonly HashSet<T> _items = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<T> _freeItems = new();
    private readonly HashSet<T> _freeItemsSet = new(ReferenceEqualityComparer.Instance);
    private readonly Func<T?> _createItemAction;

    public Pool()
        : this(null, 0, PoolMode.Automatic)
    {
    }

    public Pool(int capacity)
        : this(null, capacity, PoolMode.Automatic)
    {
    }

    public Pool(int capacity, PoolMode mode)
        : this(null, capacity, mode)
    {
    }

    public Pool(Func<T?>? createItemAction)
        : this(createItemAction, 0, PoolMode.Automatic)
    {
    }

    public Pool(Func<T?>? createItemAction, int capacity)
        : this(createItemAction, capacity, PoolMode.Automatic)
    {
    }

    public Pool(Func<T?>? createItemAction, int capacity, PoolMode mode)
    {
        _mode = mode;
        _createItemAction = createItemAction ?? CreateItemDefault;
        for (int i = 0; i < capacity; i++)
        {
            CreateItem();
        }
    }

    /// <summary>Every item the pool owns, free or handed out: the live set, not a copy.</summary>
    public HashSet<T> Items => _items;

    public int FreeItemsCount => _freeItems.Count;

    /// <summary>The oldest free item; in automatic mode a new one when none is free; none in an empty manual pool.</summary>
    public T? Get()
    {
        if (_mode == PoolMode.Automatic && _freeItems.Count == 0)
        {
            CreateItem();
        }

        if (_freeItems.Count == 0)
        {
            return null;
        }

        T item = _freeItems.Dequeue();
        _freeItemsSet.Remove(item);
        onItemGet?.Invoke(item);
        return item;
    }

    /// <summary>
    /// Gives an item back. None, an item that is already free and (in automatic mode) an item the pool
    /// does not own are ignored.
    /// </summary>
    public void Dispose(T? item)
    {
        if (item is null || (_mode == PoolMode.Automatic && !_items.Contains(item)) || _freeItemsSet.Contains(item))
        {
            return;
        }

        if (onItemDispose is not null)
        {
            onItemDispose(item);
        }
        else if (item is IPoolable poolable)
        {
            poolable.Reset();
        }

        _freeItems.Enqueue(item);
        _freeItemsSet.Add(item);
    }

    /// <summary>Adopts an object made elsewhere as a free owned item; only in manual mode and only for an object not owned yet.</summary>
    public void Put(T? item)
    {
        if (item is not null && _mode == PoolMode.Manual && !_items.Contains(item))
        {
            StoreItem(item);
        }
    }

    /// <summary>Makes every owned item free again, each passing once through the dispose hook (or its own Reset).</summary>
    public virtual void Reset()
    {
        _freeItems.Clear();
        _freeItemsSet.Clear();
        foreach (T item in _items)
        {
            Dispose(item);
        }
    }

    /// <summary>Forgets every item; poolable items are told they are no longer pooled and disposed.</summary>
    public virtual void Clear()
    {
        _freeItems.Clear();
        _freeItemsSet.Clear();
        foreach (T item in _items)
        {
            if (item is IPoolable poolable)
            {
                poolable.IsPooled = false;
                poolable.Dispose();
            }
        }

        _items.Clear();
    }

    /// <summary>Makes an item with the factory and registers it as owned and free; a factory that gives none registers nothing.</summary>
    public T? CreateItem()
    {
        T? item = _createItemAction();
        if (item is not null)
        {
            StoreItem(item);
        }

        return item;
    }

    public void StoreItem(T item)
    {
        _items.Add(item);
        _freeItems.Enqueue(item);
        _freeItemsSet.Add(item);
        if (item is IPoolable poolable)
        {
            poolable.IsPooled = true;
        }
    }

    /// <summary>The default factory: <typeparamref name="T"/>'s public parameterless constructor, through reflection.</summary>
    public T? CreateItemDefault()
    {
        object? made = Activator.CreateInstance(typeof(T), BindingFlags.Public | BindingFlags.Instance | BindingFlags.CreateInstance, null, null, CultureInfo.CurrentCulture);
        return made is null ? null : (T)made;
    }
}
