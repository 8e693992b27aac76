namespace Framework.Pool;

public partial class PoolContextManager
{
    private static Pool<PoolContextManager> ContextManagerPool = NewManagerPool();
    private static readonly Dictionary<Type, Pool<IPool>> PoolsMap = new();
    private static readonly Dictionary<string, PoolContextManager> ContextManagerMap = new();
    private static PoolContextManager? _currentContextManager;

    /// <summary>The manager activated last, or none.</summary>
    public static PoolContextManager? CurrentContextManager => _currentContextManager;

    /// <summary>
    /// Makes the manager of that name current, taking an idle one (or a new one) when the name is not
    /// registered. A manager taken from the idle ones starts inactive, at context 0, like a new one.
    /// </summary>
    public static void ActivateContextManager(string name)
    {
        if (!ContextManagerMap.TryGetValue(name, out PoolContextManager? manager))
        {
            manager = ContextManagerPool.Get()!;
            manager.RestoreNewState();
            ContextManagerMap[name] = manager;
        }

        _currentContextManager = manager;
    }

    /// <summary>Unregisters the manager of that name and returns it, reset, to the idle managers.</summary>
    public static void DeactivateContextManager(string name)
    {
        if (!ContextManagerMap.Remove(name, out PoolContextManager? manager))
        {
            return;
        }

        if (ReferenceEquals(_currentContextManager, manager))
        {
            _currentContextManager = null;
        }

        ContextManagerPool.Dispose(manager);
    }

    public static PoolContextManager? GetContextManager(string name) =>
        ContextManagerMap.TryGetValue(name, out PoolContextManager? manager) ? manager : null;

    public static bool HasCurrentActiveContext() => _currentContextManager is not null && _currentContextManager.IsActive;

    /// <summary>
    /// An object of the named pool of the current context when a manager is active; otherwise, or when the
    /// pool has none free, one made by <paramref name="del"/> (adopted into the pool and taken out again
    /// when a manager is active). None when <paramref name="del"/> makes something that is not a <typeparamref name="T"/>.
    /// </summary>
    public static T? GetObject<T>(string poolName, CreateNewObjectDelegate del)
        where T : class
    {
        PoolContextManager? manager = _currentContextManager;
        if (manager is null || !manager.IsActive)
        {
            return del() as T;
        }

        T? pooled = manager.GetObject<T>(poolName);
        if (pooled is not null)
        {
            return pooled;
        }

        if (del() is not T made)
        {
            return null;
        }

        manager.AddObject(poolName, made);
        return manager.GetObject<T>(poolName);
    }

    /// <summary>Gives an object back to the named pool of the current context; false when no manager is active.</summary>
    public static bool FreeObject<T>(string poolName, T obj)
        where T : class
    {
        PoolContextManager? manager = _currentContextManager;
        if (manager is null || !manager.IsActive)
        {
            return false;
        }

        manager.FlagObjectFree(poolName, obj);
        return true;
    }

    /// <summary>An empty manual pool for a context: an idle one of that type when there is one, otherwise a new one.</summary>
    public static Pool<T> CreatePool<T>()
        where T : class
    {
        if (!PoolsMap.TryGetValue(typeof(Pool<T>), out Pool<IPool>? idlePools))
        {
            idlePools = new Pool<IPool>(0, PoolMode.Manual);
            PoolsMap[typeof(Pool<T>)] = idlePools;
        }

        IPool? pool = idlePools.Get();
        if (pool is null)
        {
            idlePools.Put(new Pool<T>(0, PoolMode.Manual));
            pool = idlePools.Get();
        }

        return (Pool<T>)pool!;
    }

    /// <summary>Clears the pool and keeps it for the next <see cref="CreatePool{T}"/> of its type.</summary>
    public static void ReleasePool(IPool pool)
    {
        pool.Clear();
        if (PoolsMap.TryGetValue(pool.GetType(), out Pool<IPool>? idlePools))
        {
            idlePools.Dispose(pool);
        }
    }

    /// <summary>Releases every pool of a context; the context's map itself is left as it is.</summary>
    public static void ReleasePool(Dictionary<string, IPool> context)
    {
        foreach (IPool pool in context.Values)
        {
            ReleasePool(pool);
        }
    }

    internal static int IdleManagerCount => ContextManagerPool.FreeItemsCount;

    internal static int ManagerCount => ContextManagerPool.Items.Count;

    internal static void ResetForTests()
    {
        ContextManagerPool = NewManagerPool();
        PoolsMap.Clear();
        ContextManagerMap.Clear();
        _currentContextManager = null;
    }

    /// <summary>Two managers exist from the start; a manager given back is reset.</summary>
    private static Pool<PoolContextManager> NewManagerPool() =>
        new(() => new PoolContextManager(), 2) { onItemDispose = manager => manager.Reset() };
}
