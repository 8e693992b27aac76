namespace Framework.Data;

/// <summary>Names the kind of proxy storage a record class keeps its properties in.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class ProxyDataAttribute(ProxyDataType type) : Attribute
{
    public ProxyDataType ProxyType { get; set; } = type;
}
