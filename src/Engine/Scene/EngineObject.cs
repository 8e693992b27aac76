namespace Tessaro.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, their components and loaded assets.
/// A destroyed object compares equal to null through <c>==</c> and converts to false, so code that
/// holds a reference after destruction sees "none". Framework code must compare engine objects with
/// <c>== null</c>, never with <c>is null</c>, <c>?.</c> or <c>??</c>, which bypass that rule.
/// </summary>
public abstract class EngineObject
{
    private static int _nextInstanceId;
    private int _instanceId = Interlocked.Increment(ref _nextInstanceId);
    private string _name = string.Empty;

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public HideFlags HideFlags { get; set; }

    /// <summary>True once the object has been destroyed (end of frame, or at once for an immediate destroy).</summary>
    public bool IsDestroyed { get; internal set; }

    internal void AssignNewInstanceId() => _instanceId = Interlocked.Increment(ref _nextInstanceId);

    /// <summary>Unique for the life of the process.</summary>
    public int GetInstanceID() => _instanceId;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => _instanceId;

    public override string ToString() => Name + " (" + GetType().Name + ")";

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = a is null || a.IsDestroyed;
        bool bNone = b is null || b.IsDestroyed;
        if (aNone || bNone)
        {
            return aNone && bNone;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj)
        {
            EngineLoop.World.QueueDestroy(obj!);
        }
    }

    /// <summary>Destroys the object at the end of the first frame after <paramref name="seconds"/> of game time.</summary>
    public static void Destroy(EngineObject? obj, float seconds)
    {
        if (obj)
        {
            EngineLoop.World.QueueDestroy(obj!, seconds);
        }
    }

    /// <summary>Destroys the object now: its callbacks run inside this call.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj)
        {
            EngineLoop.World.DestroyNow(obj!);
        }
    }

    /// <summary>Keeps the root of <paramref name="obj"/> alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        SceneObject? target = obj switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null,
        };
        if (target)
        {
            EngineLoop.World.MoveToPersistentScene(target!.Transform.Root.SceneObject);
        }
    }

    public static T Instantiate<T>(T original)
        where T : EngineObject => Instantiate(original, null, false);

    /// <summary>
    /// Clones a scene object (or the object of a component, returning the clone's matching component).
    /// A template made by a registered factory is built afresh by that factory.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false)
        where T : EngineObject
    {
        if (!original)
        {
            throw new ArgumentException("The object to instantiate is null or destroyed.", nameof(original));
        }

        return original switch
        {
            SceneObject so => (T)(EngineObject)Cloner.Clone(so, parent, worldPositionStays),
            Component c => (T)(EngineObject)Cloner.CloneComponentOwner(c, parent, worldPositionStays),
            _ => throw new ArgumentException("Only scene objects and components can be instantiated.", nameof(original)),
        };
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => EngineLoop.World.FindFirst<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        EngineLoop.World.FindAll(results, includeInactive);
        return results;
    }
}
