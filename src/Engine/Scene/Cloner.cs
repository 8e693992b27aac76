/*
 * Instantiates scene objects by copying a whole hierarchy. Clone works inside
 * World.BuildSuspended, where it either runs a template's factory on a new object or calls
 * CopyTree and then Remap. CopyTree builds the full tree first and records source-to-copy pairs in
 * a map; Remap needs that finished map to turn references within the source tree into references
 * within the copy. Parenting comes after the build and Release comes last. CloneComponentOwner
 * uses the same path and then finds the matching component on the result.
 */
using System.Collections;
using System.Reflection;

namespace Tessaro.Engine;

/// <summary>
/// Makes copies of scene objects. A template is built afresh by its factory; a live object is copied
/// component by component, with references inside the copied hierarchy pointed at the copies and
/// lists and arrays copied rather than shared.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Holds the reflection result per component type, so the class hierarchy is walked once per
    /// type; FieldsOf reads and writes it under a lock.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject source, Transform? parent, bool worldPositionStays)
    {
        World world = EngineLoop.World;
        SceneObject clone = world.BuildSuspended(place: true, () =>
        {
            // Only an object with a TemplateFactory is rebuilt. The factory is not assigned to the
            // result here, so instantiating that result again goes through CopyTree.
            if (source.TemplateFactory is not null)
            {
                var built = new SceneObject(source.Name + "(Clone)", suspended: true);
                source.TemplateFactory(built);
                return built;
            }

            var map = new Dictionary<EngineObject, EngineObject>();
            SceneObject copy = CopyTree(source, map);
            Remap(map);
            return copy;
        });

        if (parent is not null)
        {
            clone.Transform.SetParent(parent, worldPositionStays);
        }

        // Released only after parenting, so callbacks held back by suspension find the clone under
        // its final parent.
        world.Release(clone);
        return clone;
    }

    public static Component CloneComponentOwner(Component component, Transform? parent, bool worldPositionStays)
    {
        SceneObject source = component.SceneObject;
        int index = source.Components.IndexOf(component);
        SceneObject clone = Clone(source, parent, worldPositionStays);
        // The same index normally finds the counterpart, even among several components of one
        // type. Destroyed components are skipped in a copy and a factory may build another layout,
        // hence the range and type checks before the lookup by type.
        if (index >= 0 && index < clone.Components.Count && clone.Components[index].GetType() == component.GetType())
        {
            return clone.Components[index];
        }

        return clone.GetComponent(component.GetType())
            ?? throw new InvalidOperationException("The clone has no component of type " + component.GetType().Name + ".");
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<EngineObject, EngineObject> map)
    {
        // The map is empty only for the root, so "Enemy" with a child "Gun" becomes "Enemy(Clone)"
        // with a child "Gun".
        string name = map.Count == 0 ? source.Name + "(Clone)" : source.Name;
        // Passing the source's transform type gives the copy the same kind of transform, which is
        // why the loop below skips transforms.
        var copy = new SceneObject(name, suspended: true, source.Transform.GetType());
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.HideFlags = source.HideFlags;
        copy.SetActiveSilently(source.ActiveSelf);
        copy.Transform.CopyLocalFrom(source.Transform);
        copy.Transform.OnCloned(source.Transform);

        foreach (Component component in source.Components)
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            Component copied = component.CloneShallow(copy);
            // Added straight to the list because CloneShallow has already made and attached the
            // instance; AddComponent would construct a new one.
            copy.Components.Add(copied);
            map[component] = copied;
        }

        foreach (Transform child in source.Transform.Children.ToArray())
        {
            SceneObject childCopy = CopyTree(child.SceneObject, map);
            childCopy.Transform.SetParent(copy.Transform, false);
            // Written again after SetParent, so the source's local values are the last ones
            // applied.
            childCopy.Transform.CopyLocalFrom(child);
        }

        return copy;
    }

    private static void Remap(Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var (original, copy) in map.ToArray())
        {
            if (copy is not Component component || copy is Transform)
            {
                continue;
            }

            foreach (FieldInfo field in FieldsOf(component.GetType()))
            {
                object? value = field.GetValue(component);
                if (value is EngineObject engineObject)
                {
                    // A reference to something outside the copied tree is not in the map and keeps
                    // pointing at the same object.
                    if (map.TryGetValue(engineObject, out EngineObject? replacement))
                    {
                        field.SetValue(component, replacement);
                    }
                }
                else if (value is Array array && !field.IsInitOnly)
                {
                    // The clone keeps element type and length; elements that are not in the map
                    // are carried over as they are.
                    var copied = (Array)array.Clone();
                    for (int i = 0; i < copied.Length; i++)
                    {
                        if (copied.GetValue(i) is EngineObject e && map.TryGetValue(e, out EngineObject? r))
                        {
                            copied.SetValue(r, i);
                        }
                    }

                    field.SetValue(component, copied);
                }
                else if (value is IList list && !field.IsInitOnly && value.GetType().IsGenericType &&
                         value.GetType().GetConstructor(Type.EmptyTypes) is { } constructor)
                {
                    // Builds an empty list of the same runtime type, then refills it in order with
                    // mapped items replaced.
                    var copied = (IList)constructor.Invoke(null);
                    foreach (object? item in list)
                    {
                        copied.Add(item is EngineObject e && map.TryGetValue(e, out EngineObject? r) ? r : item);
                    }

                    field.SetValue(component, copied);
                }
            }

            // Runs once this component's own fields are remapped; other components of the clone
            // may still await their turn.
            component.OnCloned((Component)original);
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out FieldInfo[]? cached))
            {
                return cached;
            }

            var fields = new List<FieldInfo>();
            // DeclaredOnly with a walk up the base types is needed because reflection does not
            // return a base class's private fields. Stopping at Behaviour or Component leaves the
            // engine's own fields, such as the owner, out of remapping.
            for (Type? t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
            {
                fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            }

            cached = fields.ToArray();
            FieldCache[type] = cached;
            return cached;
        }
    }
}
