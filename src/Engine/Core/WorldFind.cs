/*
 * Looks up objects and components by walking the scene trees depth first, loaded scenes before the
 * persistent one. FindByName either follows a path from a root or searches for a bare name through
 * FindIn, and both ways return active objects only. FindFirst and FindAll share Collect and
 * CollectIn, which differ between the two callers only in stopping at the first match. Nothing is
 * cached, so a search costs a walk over the trees until it finds its match.
 */
namespace Tessaro.Engine;

internal sealed partial class World
{
    public SceneObject? FindByName(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        int slash = nameOrPath.IndexOf('/');
        // A slash anywhere selects the path search, which starts at a root: "/A/B/C" and "A/B/C"
        // both give root "A" and rest "B/C", while "/A" gives root "A" and an empty rest, meaning
        // the root itself.
        if (slash >= 0)
        {
            string path = nameOrPath.TrimStart('/');
            slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            string rest = slash < 0 ? string.Empty : path[(slash + 1)..];
            foreach (Scene scene in AllScenes())
            {
                foreach (SceneObject root in scene.Roots)
                {
                    // Root names need not be unique, so a root that matches but lacks the rest of
                    // the path does not end the search.
                    if (root.Name != rootName || !root.ActiveInHierarchy)
                    {
                        continue;
                    }

                    Transform? found = rest.Length == 0 ? root.Transform : root.Transform.Find(rest);
                    if (found is not null && found.SceneObject.ActiveInHierarchy)
                    {
                        return found.SceneObject;
                    }
                }
            }

            return null;
        }

        foreach (Scene scene in AllScenes())
        {
            foreach (SceneObject root in scene.Roots)
            {
                SceneObject? found = FindIn(root, nameOrPath);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public T? FindFirst<T>(bool includeInactive)
        where T : class
    {
        var results = new List<T>(1);
        Collect(results, includeInactive, firstOnly: true);
        return results.Count > 0 ? results[0] : null;
    }

    /// <summary>
    /// Matches are appended; entries already in the list stay.
    /// </summary>
    public void FindAll<T>(List<T> results, bool includeInactive)
        where T : class => Collect(results, includeInactive, firstOnly: false);

    private void Collect<T>(List<T> results, bool includeInactive, bool firstOnly)
        where T : class
    {
        foreach (Scene scene in AllScenes())
        {
            foreach (SceneObject root in scene.Roots.ToArray())
            {
                if (CollectIn(root, results, includeInactive, firstOnly))
                {
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Returns true only to stop the whole walk, once firstOnly is set and a match was added. The
    /// order is the object itself, its components, then its children.
    /// </summary>
    private static bool CollectIn<T>(SceneObject obj, List<T> results, bool includeInactive, bool firstOnly)
        where T : class
    {
        // Testing ActiveSelf is enough because the walk comes down from the root and drops an
        // inactive object with its whole subtree.
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveSelf))
        {
            return false;
        }

        if (obj is T self)
        {
            results.Add(self);
            if (firstOnly)
            {
                return true;
            }
        }

        foreach (Component c in obj.Components)
        {
            // Enabled is not consulted, so a disabled behaviour on an active object is still
            // found.
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
                if (firstOnly)
                {
                    return true;
                }
            }
        }

        foreach (Transform child in obj.Transform.Children)
        {
            if (CollectIn(child.SceneObject, results, includeInactive, firstOnly))
            {
                return true;
            }
        }

        return false;
    }

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        foreach (Transform child in obj.Transform.Children)
        {
            SceneObject? found = FindIn(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Runs lazily over _scenes itself, so adding or removing a scene during a search makes the
    /// enumeration throw.
    /// </summary>
    private IEnumerable<Scene> AllScenes()
    {
        foreach (Scene scene in _scenes)
        {
            yield return scene;
        }

        yield return PersistentScene;
    }
}
