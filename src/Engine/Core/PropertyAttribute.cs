namespace Tessaro.Engine;

/// <summary>
/// Base of attributes that change how a component field is shown and edited in an inspector. The
/// desktop runtime has no inspector: such attributes are kept for tools that read them by reflection.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public abstract class PropertyAttribute : Attribute
{
    public int Order { get; set; }
}
