using Tessaro.Engine;

namespace Framework;

/// <summary>
/// The registry of keyed scene-object pools: creates a pool object "key(Pool)" per key and finds the pool
/// that has a given object in use. Entries are kept for the life of the process. Main thread only.
/// </summary>
public static class SceneObjectPoolManager
{
    private static readonly Dictionary<string, SceneObjectPool> allPools = new();

    /// <summary>Makes one new object for a pool.</summary>
    public delegate SceneObject CreateObjectImpl();

    /// <summary>
    /// A new pool under the key, filled with <paramref name="objectCounts"/> idle objects made by
    /// <paramref name="creationFn"/>. When an active object "key(Pool)" already exists, its pool is
    /// returned instead (none, with an error, when it has no pool component) and nothing is made.
    /// </summary>
    public static SceneObjectPool? Create(string key, CreateObjectImpl? creationFn, int objectCounts = 0)
    {
        string name = key + "(Pool)";
        SceneObject? existing = SceneObject.Find(name);
        if (existing != null)
        {
            SceneObjectPool? found = existing!.GetComponent<SceneObjectPool>();
            if (found == null)
            {
                EngineLog.Handler.LogFormat(LogType.Error, null, "Could not initialize '{0}' pool", name);
            }

            return found;
        }

        var holder = new SceneObject(name);
        EngineObject.DontDestroyOnLoad(holder);
        SceneObjectPool pool = holder.AddComponent<SceneObjectPool>();
        allPools[key] = pool;
        pool.Init(key, creationFn, objectCounts);
        return pool;
    }

    public static SceneObjectPool? Get(string key) => allPools.TryGetValue(key, out SceneObjectPool? pool) ? pool : null;

    /// <summary>Gives the object back to the first pool that has it in use; an object no pool uses is ignored.</summary>
    public static void Dispose(SceneObject obj)
    {
        foreach (SceneObjectPool pool in allPools.Values)
        {
            if (pool.IsUsed(obj))
            {
                pool.Dispose(obj);
                return;
            }
        }
    }

    /// <summary>Gives back every object in use, in every pool.</summary>
    public static void DisposeAll()
    {
        foreach (SceneObjectPool pool in allPools.Values)
        {
            pool.DisposeAll();
        }
    }

    internal static void ResetForTests() => allPools.Clear();
}
