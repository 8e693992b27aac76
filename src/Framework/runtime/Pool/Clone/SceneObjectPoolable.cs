using Tessaro.Engine;

namespace Framework.Pool;

/// <summary>One listed clone of a clone pool.</summary>
public class SceneObjectPoolable
{
    /// <summary>The clone's name when it was listed.</summary>
    public string name;

    /// <summary>The instance id of the object the clone was made from (of the object itself when it was recycled in).</summary>
    public int guid;

    /// <summary>The clone; the engine may have destroyed it meanwhile.</summary>
    public SceneObject? target;

    public SceneObjectPoolable(SceneObject? target, string name, int guid)
    {
        this.target = target;
        this.name = name;
        this.guid = guid;
    }

    /// <summary>Destroys the clone when it still exists, then removes entry <paramref name="index"/> from the pool's list.</summary>
    public void Delete(SceneObjectPool? pool, int index)
    {
        if (target != null)
        {
            EngineObject.Destroy(target);
        }

        if (pool is not null && pool.poolables.Count > 0)
        {
            pool.poolables.RemoveAt(index);
        }
    }
}
