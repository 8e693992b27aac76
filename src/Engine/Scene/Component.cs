namespace Tessaro.Engine;

/// <summary>
/// A part of a scene object. Components are made only through <see cref="SceneObject.AddComponent{T}"/>
/// (or when an object is built or cloned), never with <c>new</c> by game code.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _owner?.Name ?? base.Name;
        set
        {
            if (_owner is not null)
            {
                _owner.Name = value;
            }
            else
            {
                base.Name = value;
            }
        }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    internal SceneObject? Owner => _owner;

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>A field-by-field copy attached to <paramref name="owner"/>, with the engine's own state fresh.</summary>
    internal Component CloneShallow(SceneObject owner)
    {
        var copy = (Component)MemberwiseClone();
        copy.AssignNewInstanceId();
        copy.IsDestroyed = false;
        copy._owner = owner;
        if (copy is Behaviour behaviour)
        {
            behaviour.ResetEngineState();
        }

        return copy;
    }

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public void GetComponents<T>(List<T> results)
        where T : class => SceneObject.GetComponents(results);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results)
        where T : class => SceneObject.GetComponentsInChildren(includeInactive, results);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Called on a clone made by <see cref="EngineObject.Instantiate{T}(T)"/>, after its fields were copied.</summary>
    protected internal virtual void OnCloned(Component source)
    {
    }

    /// <summary>Called by the engine when the component is destroyed, after the script callbacks.</summary>
    internal virtual void OnRemoved()
    {
    }
}
