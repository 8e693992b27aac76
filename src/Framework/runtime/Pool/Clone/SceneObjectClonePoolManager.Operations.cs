using Framework.Core;
using Tessaro.Engine;

namespace Framework.Pool;

public partial class SceneObjectClonePoolManager
{
    private const string ReportName = "SceneObjectClonePool";

    /// <summary>
    /// An idle clone of <paramref name="source"/> from the pool, or a new one. The result is still under the
    /// hidden container: the caller moves it. Idle clones beyond the capacity are destroyed, least recently
    /// used first; when clones in use alone exceed it, the capacity grows instead.
    /// </summary>
    public static SceneObject Clone(SceneObject source, string poolId, int capacity = DefaultCapacity, string customName = "")
    {
        SceneObjectClonePoolManager manager = EnsureManager();
        SceneObjectPool pool = manager.Find(poolId, ClampCapacity(capacity));
        int guid = source.GetInstanceID();
        List<SceneObjectPoolable> entries = pool.poolables;

        SceneObject? result = null;
        for (int i = 0; i < entries.Count; i++)
        {
            SceneObjectPoolable entry = entries[i];
            if (manager.IsIdleCloneOf(entry, guid))
            {
                entries.RemoveAt(i);
                entries.Insert(0, entry);
                result = entry.target;
                break;
            }
        }

        if (result == null)
        {
            result = manager.ListNewClone(pool, source, guid, customName);
        }

        manager.Trim(pool, result!);
        return result!;
    }

    /// <summary>Makes idle clones until the pool lists the (clamped) capacity; clones in use count; nothing is trimmed.</summary>
    public static void FillPool(SceneObject source, string poolId, int capacity = DefaultCapacity, string customName = "")
    {
        SceneObjectClonePoolManager manager = EnsureManager();
        int clamped = ClampCapacity(capacity);
        SceneObjectPool pool = manager.Find(poolId, clamped);
        int guid = source.GetInstanceID();
        int missing = Math.Clamp(clamped - pool.poolables.Count, 0, clamped);
        for (int i = 0; i < missing; i++)
        {
            manager.ListNewClone(pool, source, guid, customName);
        }
    }

    /// <summary>
    /// Exactly <paramref name="batchSize"/> clones of the source (the last found or made first): idle ones
    /// first, left idle and in place, then new ones. The capacity rises to the entry count when exceeded.
    /// </summary>
    public static List<SceneObject> CloneBatch(SceneObject source, string poolId, int batchSize, int capacity = DefaultCapacity)
    {
        if (batchSize < 2)
        {
            return new List<SceneObject> { Clone(source, poolId, capacity) };
        }

        SceneObjectClonePoolManager manager = EnsureManager();
        SceneObjectPool pool = manager.Find(poolId, ClampCapacity(capacity));
        int guid = source.GetInstanceID();
        var result = new List<SceneObject>(batchSize);
        foreach (SceneObjectPoolable entry in pool.poolables)
        {
            if (result.Count >= batchSize)
            {
                break;
            }

            if (manager.IsIdleCloneOf(entry, guid))
            {
                result.Insert(0, entry.target!);
            }
        }

        while (result.Count < batchSize)
        {
            result.Insert(0, manager.ListNewClone(pool, source, guid, string.Empty));
        }

        if (pool.poolables.Count > pool.capacity)
        {
            pool.capacity = pool.poolables.Count;
        }

        return result;
    }

    /// <summary>
    /// Parks <paramref name="obj"/> in the pool, under the hidden container with its world placement kept and
    /// nothing else reset. An object not yet listed is destroyed instead when the pool is full.
    /// </summary>
    public static void Recycle(SceneObject? obj, string poolId, int capacity = DefaultCapacity)
    {
        if (obj == null)
        {
            return;
        }

        SceneObjectClonePoolManager manager = EnsureManager();
        SceneObjectPool? pool = manager.Find(poolId, capacity);
        if (pool is null)
        {
            FabricReport("Recycle: _pool == null");
            return;
        }

        if (pool.poolables is null)
        {
            FabricReport("Recycle: _pool.poolables == null");
            return;
        }

        string missingTransform;
        if (pool.Contains(obj!))
        {
            missingTransform = "Recycle: _obj.tranform is null (2)";
        }
        else
        {
            if (pool.poolables.Count >= pool.capacity)
            {
                Destroy(obj);
                return;
            }

            pool.poolables.Insert(0, new SceneObjectPoolable(obj, obj!.Name, obj.GetInstanceID()));
            missingTransform = "Recycle: _obj.tranform is null (1)";
        }

        if (obj!.Transform == null)
        {
            FabricReport(missingTransform);
            return;
        }

        obj.Transform.SetParent(manager.poolablesContainer, true);
    }

    /// <summary>
    /// Reports a named non-fatal problem through the crash-report front; the recycle it belongs to is
    /// abandoned all the same.
    /// </summary>
    private static void FabricReport(string reason) => FrameworkState.ReportNonFatal(ReportName, reason);

    /// <summary>
    /// Destroys idle clones other than <paramref name="result"/> (and drops dead entries) from the least
    /// recently used end until the pool fits its capacity; what cannot be trimmed raises the capacity.
    /// </summary>
    private void Trim(SceneObjectPool pool, SceneObject result)
    {
        List<SceneObjectPoolable> entries = pool.poolables;
        if (entries.Count <= pool.capacity)
        {
            return;
        }

        int excess = entries.Count - pool.capacity;
        for (int i = entries.Count - 1; i >= 0 && excess > 0; i--)
        {
            SceneObjectPoolable entry = entries[i];
            if (entry.target == null || (IsIdle(entry.target!) && !ReferenceEquals(entry.target, result)))
            {
                entry.Delete(pool, i);
                excess--;
            }
        }

        if (excess > 0)
        {
            pool.capacity += excess;
        }
    }
}
