using Tessaro.Engine;

namespace Framework.Pool;

/// <summary>
/// One clone pool: its id, its capacity and its listed clones, most recently taken or added first. A
/// listed clone is idle while its parent is the hidden container and in use otherwise.
/// </summary>
public class SceneObjectPool
{
    /// <summary>The pool id, compared exactly.</summary>
    public string name;

    /// <summary>Bounds the listed clones; grows by itself when clones in use alone exceed it.</summary>
    public int capacity;

    public List<SceneObjectPoolable> poolables = new();

    public SceneObjectPool(string name, int capacity)
    {
        this.name = name;
        this.capacity = capacity;
    }

    /// <summary>Whether an entry's clone is <paramref name="obj"/>.</summary>
    public bool Contains(SceneObject obj)
    {
        foreach (SceneObjectPoolable poolable in poolables)
        {
            if (ReferenceEquals(poolable.target, obj))
            {
                return true;
            }
        }

        return false;
    }
}
