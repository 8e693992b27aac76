namespace QuilData;

/// <summary>Marks a field holding the identifier of a row of <see cref="KeyType"/>; for readers of the data, not read by the system.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class ForeignKey(Type keyType) : Attribute
{
    public Type KeyType { get; } = keyType;
}
