/*
 * Holds an object's state and components and answers component queries over its hierarchy. The
 * constructor creates the transform, joins a scene and then adds the requested components, in that
 * order, because each step relies on the one before. Suspended decides whether AddComponent
 * registers a component with the World at once, and it also makes ActiveInHierarchy false. Queries
 * run over the component list in order and skip destroyed entries; the child and parent searches
 * follow the transform links.
 */
namespace Tessaro.Engine;

/// <summary>
/// An object in a scene: a name, an active flag, a layer and tag, a transform, ordered children and
/// components. A new object goes to the root of the active scene (or of the scene being built).
/// </summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// The transform is placed first by the constructor, and the rest follow in the order they were
    /// added. Cloner relies on this order to match a component by index.
    /// </summary>
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject()
        : this("New Object")
    {
    }

    /// <summary>Makes an object with the given components, added in order after its transform.</summary>
    public SceneObject(string name, params Type[] components)
        : this(name, false, components)
    {
    }

    internal SceneObject(string name, bool suspended, params Type[] components)
    {
        Name = name;
        // Set before any component is added, since AddComponent reads it to decide on
        // registration. An object made while the World is suspending is suspended even if the
        // caller passed false.
        Suspended = suspended || EngineLoop.World.IsSuspending;
        // A transform type replaces the default only in first place. A different type derived from
        // Transform further back reaches AddComponent and throws.
        Type transformType = components.Length > 0 && typeof(Transform).IsAssignableFrom(components[0]) ? components[0] : typeof(Transform);
        Transform = (Transform)Activator.CreateInstance(transformType, nonPublic: true)!;
        Transform.Attach(this);
        // Added directly because AddComponent rejects transforms.
        _components.Add(Transform);
        // Needs the transform, because AddRoot walks its children to set the scene. It precedes
        // the other components, so Scene is already set when they are registered. Without a scene
        // for new objects, Scene stays null.
        EngineLoop.World.SceneForNewObjects?.AddRoot(this);
        foreach (Type type in components)
        {
            if (!ReferenceEquals(type, transformType))
            {
                AddComponent(type);
            }
        }
    }

    public Transform Transform { get; }

    public Scene? Scene { get; internal set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A layer is a number from 0 to 31.");
            }

            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and under active parents; a template or an object being built is never active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (Suspended || IsDestroyed)
            {
                return false;
            }

            // One inactive ancestor is enough: an object whose own flag is true under a parent
            // switched off gives false.
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>True for a template or an object under construction: no callbacks run until it is released.</summary>
    internal bool Suspended { get; set; }

    /// <summary>The factory that built this object when it is a template.</summary>
    internal Action<SceneObject>? TemplateFactory { get; set; }

    /// <summary>
    /// The live list, not a copy; Cloner appends to it directly.
    /// </summary>
    internal List<Component> Components => _components;

    /// <summary>
    /// Changes the flag without telling the World, for copies that are still suspended.
    /// </summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        // Stored before propagation, so ActiveInHierarchy already gives the new answer while the
        // World handles the change.
        _activeSelf = value;
        Transform.MarkDrawStructure();
        EngineLoop.World.PropagateActivation(this);
    }

    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException("Type " + type.FullName + " is not a concrete component type.", nameof(type));
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException("An object has exactly one transform.", nameof(type));
        }

        if (IsDestroyed)
        {
            throw new InvalidOperationException("Cannot add a component to a destroyed object.");
        }

        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        // Must precede Register, because a component's SceneObject and Transform throw until it
        // has an owner.
        component.Attach(this);
        _components.Add(component);
        Transform.MarkDrawStructure();
        // For a suspended object registration is skipped here, so no callbacks start while it is
        // being built.
        if (!Suspended)
        {
            EngineLoop.World.Register(component);
        }

        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in _components)
        {
            // T may be an interface as well as a component type. A type test still matches a
            // destroyed component, so IsDestroyed is checked separately.
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        // Earlier contents of the caller's list are dropped, so one list can be reused between
        // calls.
        results.Clear();
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // A suspended object is never active in the hierarchy, so it is let through; otherwise a
        // search in a template would find nothing unless inactive objects were included.
        if (!includeInactive && !ActiveInHierarchy && !Suspended)
        {
            return null;
        }

        // Depth first: the object itself, then each child's whole subtree before the next child.
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (Transform child in Transform.Children)
        {
            SceneObject o = child.SceneObject;
            // The child's own flag is enough here, as the check on entry has dealt with the
            // parents.
            if (includeInactive || o._activeSelf)
            {
                T? found = o.GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results)
        where T : class
    {
        // Cleared once here and not in the recursive collector, which would otherwise wipe what
        // the parents had added.
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        // Starts at this object, so its own component wins over a parent's. Active flags are not
        // looked at.
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>An active object by name, or by a "root/child/grandchild" path; null when none.</summary>
    public static SceneObject? Find(string nameOrPath) => EngineLoop.World.FindByName(nameOrPath);

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (Transform child in Transform.Children)
        {
            child.SceneObject.SetSceneRecursive(scene);
        }
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results)
        where T : class
    {
        // An inactive object ends the walk for its whole subtree, including children whose own
        // flag is true. Only flags from the starting object down are read.
        if (!includeInactive && !_activeSelf)
        {
            return;
        }

        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }

        foreach (Transform child in Transform.Children)
        {
            // Appends to the same list, so a parent's components come before those of its
            // children.
            child.SceneObject.CollectInChildren(includeInactive, results);
        }
    }
}
