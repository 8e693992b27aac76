using System.Numerics;
using Tessaro.Engine;

namespace Framework.Helpers;

public static partial class EngineHelper
{
    /// <summary>The first loaded scene object, active or not and without hide flags, with exactly that name.</summary>
    public static SceneObject? FindSceneObject(string name)
    {
        foreach (SceneObject candidate in EngineObject.FindObjectsOfType<SceneObject>(includeInactive: true))
        {
            if (candidate.HideFlags == HideFlags.None && candidate.Name == name)
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Every loaded scene object, active or not and without hide flags, with exactly that name, in the engine's order.</summary>
    public static List<SceneObject> FindSceneObjects(string name)
    {
        var found = new List<SceneObject>();
        foreach (SceneObject candidate in EngineObject.FindObjectsOfType<SceneObject>(includeInactive: true))
        {
            if (candidate.HideFlags == HideFlags.None && candidate.Name == name)
            {
                found.Add(candidate);
            }
        }

        return found;
    }

    /// <summary>
    /// A direct child of that name (or "a/b" path) first; otherwise the same search inside each child in
    /// order, depth first. None when nothing matches.
    /// </summary>
    public static Transform? FindChildRecursively(Transform transform, string name)
    {
        Transform? direct = transform.Find(name);
        if (direct != null)
        {
            return direct;
        }

        for (int i = 0; i < transform.ChildCount; i++)
        {
            Transform? found = FindChildRecursively(transform.GetChild(i), name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every transform of the active hierarchy under and including <paramref name="transform"/> with that name, in hierarchy order.</summary>
    public static Transform[] FindChildrenRecursively(Transform transform, string name)
    {
        var all = new List<Transform>();
        transform.GetComponentsInChildren(false, all);
        all.RemoveAll(t => t.SceneObject.Name != name);
        return all.ToArray();
    }

    /// <summary>The transform nearest to <paramref name="point"/>; the earlier one on equal distance; none for an empty array.</summary>
    public static Transform? FindClosest(Transform[] transforms, Vector3 point) => FindClosest((IReadOnlyList<Transform>)transforms, point);

    public static Transform? FindClosest(List<Transform> transforms, Vector3 point) => FindClosest((IReadOnlyList<Transform>)transforms, point);

    /// <summary>The names from the root down to the object, joined by "/".</summary>
    public static string GetFullPath(SceneObject obj)
    {
        string path = obj.Name;
        for (Transform? parent = obj.Transform.Parent; parent != null; parent = parent.Parent)
        {
            path = parent.SceneObject.Name + "/" + path;
        }

        return path;
    }

    private static Transform? FindClosest(IReadOnlyList<Transform> transforms, Vector3 point)
    {
        Transform? closest = null;
        float best = float.PositiveInfinity;
        for (int i = 0; i < transforms.Count; i++)
        {
            float distance = Vector3.DistanceSquared(transforms[i].Position, point);
            if (closest == null || distance < best)
            {
                closest = transforms[i];
                best = distance;
            }
        }

        return closest;
    }
}
