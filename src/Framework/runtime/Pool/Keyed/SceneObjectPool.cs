using Tessaro.Engine;

namespace Framework;

/// <summary>
/// A pool of scene objects kept under its own pool object: idle objects are inactive children of it, handed
/// out activated (oldest idle first) and taken back deactivated. Made by <see cref="SceneObjectPoolManager.Create"/>.
/// </summary>
public class SceneObjectPool : Behaviour
{
    private readonly List<SceneObject> unusedObjects = new();
    private readonly List<SceneObject> usedObjects = new();
    private string poolKey = string.Empty;
    private SceneObjectPoolManager.CreateObjectImpl? onObjectCreated;

    /// <summary>Raised after an object is handed out.</summary>
    public event Action<SceneObject>? onObjectSpawned;

    /// <summary>Raised after an object is given back.</summary>
    public event Action<SceneObject>? onObjectUnspawned;

    public string PoolKey => poolKey;

    internal int UnusedCount => unusedObjects.Count;

    internal int UsedCount => usedObjects.Count;

    /// <summary>Stores the key and the creation callback, then makes <paramref name="objectCounts"/> idle objects.</summary>
    public void Init(string key, SceneObjectPoolManager.CreateObjectImpl? creationFn, int objectCounts)
    {
        poolKey = key;
        onObjectCreated = creationFn;
        for (int i = 0; i < objectCounts; i++)
        {
            CreateNewObject();
        }
    }

    /// <summary>Makes one object (an empty one without a creation callback) and parks it as idle.</summary>
    public SceneObject CreateNewObject()
    {
        SceneObject obj = onObjectCreated is not null ? onObjectCreated() : new SceneObject();
        Put(obj);
        return obj;
    }

    /// <summary>Parks an object as idle under the pool object, keeping its world placement.</summary>
    public void Put(SceneObject obj)
    {
        if (obj.Transform.Parent != Transform)
        {
            obj.Transform.SetParent(Transform, true);
        }

        unusedObjects.Add(obj);
        obj.SetActive(false);
    }

    /// <summary>Hands out the oldest idle object (a new one when none is idle), activated and still under the pool object.</summary>
    public SceneObject Get()
    {
        if (unusedObjects.Count == 0)
        {
            CreateNewObject();
        }

        SceneObject obj = unusedObjects[0];
        unusedObjects.RemoveAt(0);
        usedObjects.Add(obj);
        obj.SetActive(true);
        onObjectSpawned?.Invoke(obj);
        return obj;
    }

    /// <summary>The oldest idle object, not handed out; the list's index error when none is idle.</summary>
    public SceneObject GetSample() => unusedObjects[0];

    public bool IsUsed(SceneObject obj) => usedObjects.Contains(obj);

    /// <summary>Takes back an object in use, under the pool object with its local placement kept; others are ignored.</summary>
    public void Dispose(SceneObject obj)
    {
        int index = usedObjects.IndexOf(obj);
        if (index < 0)
        {
            return;
        }

        if (obj.Transform.Parent != Transform)
        {
            obj.Transform.SetParent(Transform, false);
        }

        obj.SetActive(false);
        unusedObjects.Add(obj);
        usedObjects.RemoveAt(index);
        onObjectUnspawned?.Invoke(obj);
    }

    /// <summary>Takes back every object in use, the last handed out first.</summary>
    public void DisposeAll()
    {
        for (int i = usedObjects.Count - 1; i >= 0; i--)
        {
            if (i < usedObjects.Count)
            {
                Dispose(usedObjects[i]);
            }
        }
    }
}
