namespace Framework.Data;

/// <summary>Marks the storage class used for one kind of proxy; one class per kind in the whole process.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class ProxyDataTemplateAttribute(ProxyDataType type) : Attribute
{
    public ProxyDataType ProxyType { get; set; } = type;
}
