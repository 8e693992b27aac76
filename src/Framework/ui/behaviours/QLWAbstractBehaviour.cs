using Tessaro.Engine;

namespace QuilWin;

/// <summary>
/// The base of element behaviours: components on an element's scene object that the element drives. The
/// element sets <see cref="Element"/> and calls <see cref="OnCreated"/> when it takes the behaviour, then
/// <see cref="OnInit"/>, <see cref="UpdateBehaviour"/> at each of its updates and <see cref="DestroyBehaviour"/>
/// when it is destroyed. UI files name behaviours by class name, found in the namespace "Behaviors".
/// </summary>
public abstract class QLWAbstractBehaviour : Behaviour
{
    /// <summary>The element the behaviour belongs to.</summary>
    public QLWElement? Element;

    public virtual void OnCreated()
    {
    }

    public virtual void OnInit()
    {
    }

    public virtual void UpdateBehaviour()
    {
    }

    public virtual void DestroyBehaviour()
    {
    }
}
