/*
 * Lets callers write clone-pool requests as calls on the object or transform itself, passing them
 * to SceneObjectClonePoolManager, which creates its manager and the pool on first use. A capacity
 * given here sizes only a pool that does not exist yet. No state is kept here; only
 * RecycleChildren adds logic, a walk over children that change parent as it runs.
 */
using Tessaro.Engine;

namespace Framework.Pool;

/// <summary>Short forms of the clone-pool operations.</summary>
public static class SceneObjectPoolExtensions
{
    public static SceneObject Clone(this SceneObject source, string poolId, int capacity = SceneObjectClonePoolManager.DefaultCapacity) =>
        SceneObjectClonePoolManager.Clone(source, poolId, capacity, string.Empty);

    /// <summary>
    /// The name is given only to a newly made clone; a reused idle one keeps its own.
    /// </summary>
    public static SceneObject Clone(this SceneObject source, string poolId, string customName) =>
        SceneObjectClonePoolManager.Clone(source, poolId, SceneObjectClonePoolManager.DefaultCapacity, customName);

    public static SceneObject Clone(this SceneObject source, string poolId, int capacity, string customName) =>
        SceneObjectClonePoolManager.Clone(source, poolId, capacity, customName);

    public static void FillPool(this SceneObject source, string poolId, int capacity = SceneObjectClonePoolManager.DefaultCapacity) =>
        SceneObjectClonePoolManager.FillPool(source, poolId, capacity, string.Empty);

    /// <summary>
    /// Capacity is not clamped here, so 0 with a new pool id destroys the object.
    /// </summary>
    public static void Recycle(this SceneObject obj, string poolId, int capacity = SceneObjectClonePoolManager.DefaultCapacity) =>
        SceneObjectClonePoolManager.Recycle(obj, poolId, capacity);

    /// <summary>
    /// Recycles every live child of the transform. Children destroyed because their pool is full stay under
    /// the transform until the end of the frame.
    /// </summary>
    public static void RecycleChildren(this Transform transform, string poolId, int capacity = SceneObjectClonePoolManager.DefaultCapacity)
    {
        int i = 0;
        while (i < transform.ChildCount)
        {
            Transform child = transform.GetChild(i);
            if (child.SceneObject != null)
            {
                SceneObjectClonePoolManager.Recycle(child.SceneObject, poolId, capacity);
            }

            // Parking moves the child away and the next one slides into its index, so i advances
            // only if the child stayed. With A, B, C: A parked leaves B at 0; A destroyed or
            // skipped moves i to 1.
            if (i < transform.ChildCount && ReferenceEquals(transform.GetChild(i), child))
            {
                i++;
            }
        }
    }
}
