namespace QuilData;

/// <summary>Marks a value that is a localisation key; for readers of the data, not read by the system.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = false)]
public sealed class LocalizableAttribute : Attribute
{
}
