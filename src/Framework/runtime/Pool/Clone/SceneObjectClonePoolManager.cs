using Framework.Helpers;
using Tessaro.Engine;

namespace Framework.Pool;

/// <summary>
/// Pools of clones of templates, by pool id. A clone no longer shown is parked, inactive, under the hidden
/// container "Poolables Container" and handed out again by the next clone request for the same source.
/// The manager lives on "_PoolManager", made on first use and kept across scene loads. Main thread only.
/// </summary>
public partial class SceneObjectClonePoolManager : ComponentSingleton<SceneObjectClonePoolManager>
{
    internal const int DefaultCapacity = 20;
    private const int MinCapacity = 2;
    private const int MaxCapacity = 10000;

    internal readonly List<SceneObjectPool> pools = new();
    internal Transform? poolablesContainer;

    /// <summary>Makes "_PoolManager" with a new manager when none can be found.</summary>
    public static void CreateIfNull() => EnsureManager();

    /// <summary>The pool of that id, made with <paramref name="capacity"/> when missing; an existing pool keeps its own capacity.</summary>
    public static SceneObjectPool GetPool(string poolId, int capacity = DefaultCapacity) => EnsureManager().Find(poolId, capacity);

    /// <summary>Destroys the clones of every pool, in use or idle; the pools stay.</summary>
    public static void ClearAllPools()
    {
        if (!TryGetExisting(out SceneObjectClonePoolManager? manager))
        {
            return;
        }

        foreach (SceneObjectPool pool in manager!.pools)
        {
            manager.ClearPool(pool);
        }
    }

    /// <summary>Destroys the clones of the pool of that id, in use or idle; the pool stays with its capacity.</summary>
    public static void ClearPool(string poolId)
    {
        if (!TryGetExisting(out SceneObjectClonePoolManager? manager))
        {
            return;
        }

        foreach (SceneObjectPool pool in manager!.pools)
        {
            if (pool.name == poolId)
            {
                manager.ClearPool(pool);
                return;
            }
        }
    }

    /// <summary>Destroys every clone the pool lists, last to first, and empties its list.</summary>
    public void ClearPool(SceneObjectPool? pool)
    {
        if (pool is null || pool.poolables.Count == 0)
        {
            return;
        }

        for (int i = pool.poolables.Count - 1; i >= 0; i--)
        {
            pool.poolables[i].Delete(pool, i);
        }

        pool.poolables.Clear();
    }

    public SceneObjectPool CreatePool(string poolId, int capacity)
    {
        var pool = new SceneObjectPool(poolId, capacity);
        pools.Add(pool);
        return pool;
    }

    protected internal override void Awake()
    {
        DontDestroyOnLoad(SceneObject);
        var container = new SceneObject("Poolables Container");
        container.Transform.SetParent(Transform, true);
        poolablesContainer = container.Transform;
        container.SetActive(false);
    }

    private static int ClampCapacity(int capacity) => Math.Clamp(capacity, MinCapacity, MaxCapacity);

    private static SceneObjectClonePoolManager EnsureManager()
    {
        SceneObjectClonePoolManager? manager = Instance;
        if (manager == null)
        {
            var holder = new SceneObject("_PoolManager");
            manager = holder.AddComponent<SceneObjectClonePoolManager>();
        }

        return manager!;
    }

    /// <summary>The manager when it exists; otherwise one is made and false is returned (a new manager has nothing to clear).</summary>
    private static bool TryGetExisting(out SceneObjectClonePoolManager? manager)
    {
        bool existed = Instance != null;
        manager = EnsureManager();
        return existed;
    }

    private SceneObjectPool Find(string poolId, int capacity)
    {
        foreach (SceneObjectPool pool in pools)
        {
            if (pool.name == poolId)
            {
                return pool;
            }
        }

        return CreatePool(poolId, capacity);
    }

    private bool IsIdle(SceneObject target) => target.Transform.Parent == poolablesContainer;

    private bool IsIdleCloneOf(SceneObjectPoolable entry, int guid) => entry.target != null && entry.guid == guid && IsIdle(entry.target!);

    /// <summary>A new clone of the source under the hidden container (idle until the caller moves it), listed first in the pool.</summary>
    private SceneObject ListNewClone(SceneObjectPool pool, SceneObject source, int guid, string customName)
    {
        SceneObject clone = EngineHelper.InstantiateTemplateClone(source, poolablesContainer)!;
        if (!string.IsNullOrEmpty(customName))
        {
            clone.Name = customName;
        }

        pool.poolables.Insert(0, new SceneObjectPoolable(clone, clone.Name, guid));
        return clone;
    }
}
