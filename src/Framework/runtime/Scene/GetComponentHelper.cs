using Tessaro.Engine;

namespace GetComponentOptimized;

/// <summary>
/// First-component look-ups that allocate nothing: each kind fills one reused static list, so a returned
/// list is valid only until the next look-up of the same kind. Main thread only.
/// </summary>
public static partial class GetComponentHelper
{
    internal static readonly List<Collider> Collider_list = new(1);
    internal static readonly List<BoxCollider> BoxCollider_list = new(1);

    public static Collider? GetComponent_Collider(SceneObject sceneObject) => First(sceneObject, Collider_list);

    public static Collider? GetComponent_Collider(Transform transform) => First(transform.SceneObject, Collider_list);

    /// <summary>The first collider on the transform or on its nearest ancestor that has one.</summary>
    public static Collider? FindInParents_Collider(Transform transform) => FindInParents(transform, Collider_list);

    public static BoxCollider? GetComponent_BoxCollider(SceneObject sceneObject) => First(sceneObject, BoxCollider_list);

    public static BoxCollider? GetComponent_BoxCollider(Transform transform) => First(transform.SceneObject, BoxCollider_list);

    public static BoxCollider? FindInParents_BoxCollider(Transform transform) => FindInParents(transform, BoxCollider_list);

    /// <summary>The shared list itself, filled with the box colliders of the object and its active descendants.</summary>
    public static List<BoxCollider> GetComponentsInChildren_BoxCollider(SceneObject sceneObject)
    {
        sceneObject.GetComponentsInChildren(false, BoxCollider_list);
        return BoxCollider_list;
    }

    /// <summary>The first component of kind <typeparamref name="T"/> on the object itself, through that kind's reused list.</summary>
    public static T? GetFirst<T>(SceneObject sceneObject)
        where T : class => First(sceneObject, ReusedList<T>.Items);

    /// <summary>The first component of kind <typeparamref name="T"/> on the transform or its nearest ancestor that has one.</summary>
    public static T? FindFirstInParents<T>(Transform transform)
        where T : class => FindInParents(transform, ReusedList<T>.Items);

    private static T? First<T>(SceneObject sceneObject, List<T> list)
        where T : class
    {
        sceneObject.GetComponents(list);
        return list.Count > 0 ? list[0] : null;
    }

    private static T? FindInParents<T>(Transform transform, List<T> list)
        where T : class
    {
        for (Transform? current = transform; current != null; current = current.Parent)
        {
            T? found = First(current!.SceneObject, list);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>One reused list per component kind.</summary>
    private static class ReusedList<T>
    {
        public static readonly List<T> Items = new(1);
    }
}
