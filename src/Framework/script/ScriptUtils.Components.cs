/*
 * Finds or adds engine components for scripts that know a component's type only by its name. Each
 * Transform overload hands its SceneObject to the SceneObject overload, so a behaviour change
 * belongs in the latter. The plural lookups gather components into a fresh list and narrow it
 * through OfType, while the single lookup and the adding methods pass the resolved type to the
 * engine.
 */
using Tessaro.Engine;

namespace QuilScript;

public static partial class ScriptUtils
{
    // Components by type name, for scripts: the name is resolved with GetType; a name that names no type
    // finds nothing and adds nothing.

    public static Component? GetComponent(SceneObject go, string type) => GetType(type) is Type t ? go.GetComponent(t) : null;

    public static Component? GetComponent(Transform t, string type) => GetComponent(t.SceneObject, type);

    public static Component[] GetComponents(SceneObject go, string type)
    {
        var all = new List<Component>();
        go.GetComponents(all);
        return OfType(all, GetType(type));
    }

    public static Component[] GetComponents(Transform t, string type) => GetComponents(t.SceneObject, type);

    /// <summary>
    /// Builds the whole filtered array and takes its first entry, so the engine's listing order
    /// decides which match wins; an empty array gives null.
    /// </summary>
    public static Component? GetComponentInChildren(SceneObject go, string type) => GetComponentsInChildren(go, type).FirstOrDefault();

    public static Component? GetComponentInChildren(Transform t, string type) => GetComponentInChildren(t.SceneObject, type);

    public static Component[] GetComponentsInChildren(SceneObject go, string type)
    {
        var all = new List<Component>();
        go.GetComponentsInChildren(false, all);
        return OfType(all, GetType(type));
    }

    public static Component[] GetComponentsInChildren(Transform t, string type) => GetComponentsInChildren(t.SceneObject, type);

    public static Component? AddComponent(SceneObject go, string type) => GetType(type) is Type t ? go.AddComponent(t) : null;

    public static Component? AddComponent(Transform t, string type) => AddComponent(t.SceneObject, type);

    /// <summary>The live component of that type, else a new one added to the scene object.</summary>
    public static Component? GetOrAddComponent(SceneObject go, string type)
    {
        if (GetType(type) is not Type t)
        {
            return null;
        }
        Component? existing = go.GetComponent(t);
        // The explicit comparison honours an equality operator defined by Component, whereas ??
        // would test only the reference.
        return existing != null ? existing : go.AddComponent(t);
    }

    public static Component? GetOrAddComponent(Transform t, string type) => GetOrAddComponent(t.SceneObject, type);

    public static T GetOrAddComponent<T>(SceneObject go)
        where T : Component
    {
        Component? existing = go.GetComponent<T>();
        return existing != null ? (T)existing : go.AddComponent<T>();
    }

    /// <summary>
    /// IsInstanceOfType also accepts subclasses and implemented interfaces, and matches keep their
    /// list order. An unresolved type gives an empty array, so callers can enumerate without a null
    /// check.
    /// </summary>
    private static Component[] OfType(List<Component> components, Type? type) =>
        type == null ? [] : [.. components.Where(type.IsInstanceOfType)];
}
