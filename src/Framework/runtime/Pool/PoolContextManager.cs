namespace Framework.Pool;

/// <summary>Makes an object for <see cref="PoolContextManager.GetObject{T}(string, CreateNewObjectDelegate)"/> when its pool has none free.</summary>
public delegate object CreateNewObjectDelegate();

/// <summary>
/// Pools grouped in numbered contexts inside named managers. A screen takes its objects from the pools of
/// the current context and gives them all back at once by releasing the context; a released context keeps
/// its pools (with their objects free) for the next context activated on that manager. Main thread only.
/// </summary>
public partial class PoolContextManager
{
    private readonly List<Dictionary<string, IPool>> _availableContext = new();
    private readonly Dictionary<int, Dictionary<string, IPool>> _contexts = new();
    private int _currentContext;

    internal PoolContextManager()
    {
    }

    /// <summary>Set by <see cref="ActivateContext"/>, cleared by <see cref="DeactivateContext"/>.</summary>
    public bool IsActive { get; private set; }

    internal int CurrentContext => _currentContext;

    /// <summary>Makes <paramref name="contextId"/> the current context, reusing the context released last when there is one.</summary>
    public void ActivateContext(int contextId)
    {
        Dictionary<string, IPool> map;
        if (_availableContext.Count > 0)
        {
            map = _availableContext[^1];
            _availableContext.RemoveAt(_availableContext.Count - 1);
        }
        else
        {
            map = new Dictionary<string, IPool>();
        }

        _contexts[contextId] = map;
        IsActive = true;
        _currentContext = contextId;
    }

    /// <summary>Leaves the current context; its pools and objects stay as they are.</summary>
    public void DeactivateContext()
    {
        _currentContext = -1;
        IsActive = false;
    }

    /// <summary>Frees every object of the context's pools and keeps the context, pools included, for reuse.</summary>
    public void ReleaseContext(int contextId)
    {
        if (!_contexts.Remove(contextId, out Dictionary<string, IPool>? map))
        {
            return;
        }

        _availableContext.Add(map);
        foreach (IPool pool in map.Values)
        {
            pool.Reset();
        }
    }

    /// <summary>Clears every pool of every context and hands the pools back for reuse; the contexts are dropped.</summary>
    public void Reset()
    {
        foreach (Dictionary<string, IPool> map in _availableContext)
        {
            ReleasePool(map);
        }

        foreach (Dictionary<string, IPool> map in _contexts.Values)
        {
            ReleasePool(map);
        }

        _availableContext.Clear();
        _contexts.Clear();
    }

    /// <summary>A free object of the named pool of the current context; none without a context or a free object.</summary>
    public T? GetObject<T>(string poolName)
        where T : class
    {
        if (_currentContext < 0)
        {
            return null;
        }

        return GetPool<T>(poolName)?.Get();
    }

    /// <summary>Adopts <paramref name="obj"/> as a free object of the named pool of the current context.</summary>
    public void AddObject<T>(string poolName, T obj)
        where T : class
    {
        if (_currentContext < 0)
        {
            throw new InvalidOperationException(PoolMessages.NoCurrentContext(obj));
        }

        Pool<T> pool = GetPool<T>(poolName) ?? AddPool<T>(poolName);
        pool.Put(obj);
    }

    /// <summary>Gives <paramref name="obj"/> back to the named pool of the current context.</summary>
    public void FlagObjectFree<T>(string poolName, T obj)
        where T : class
    {
        if (_currentContext < 0)
        {
            throw new InvalidOperationException(PoolMessages.NoCurrentContext(obj));
        }

        Pool<T> pool = GetPool<T>(poolName)
            ?? throw new InvalidOperationException(PoolMessages.NotAssociated(obj, poolName));
        pool.Dispose(obj);
    }

    /// <summary>
    /// The named pool of the current context, none when missing or of another element type. A current
    /// context id without a live context raises the map's missing-key error.
    /// </summary>
    public Pool<T>? GetPool<T>(string poolName)
        where T : class
    {
        Dictionary<string, IPool> map = _contexts[_currentContext];
        return map.TryGetValue(poolName, out IPool? pool) ? pool as Pool<T> : null;
    }

    public Pool<T> AddPool<T>(string poolName)
        where T : class
    {
        Pool<T> pool = CreatePool<T>();
        _contexts[_currentContext][poolName] = pool;
        return pool;
    }

    /// <summary>Puts a manager taken from the idle managers back into the state of a new one.</summary>
    private void RestoreNewState()
    {
        IsActive = false;
        _currentContext = 0;
    }
}
