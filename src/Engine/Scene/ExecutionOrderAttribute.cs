namespace Tessaro.Engine;

/// <summary>
/// Where a component type updates relative to others: lower orders run their frame callbacks first;
/// components of one order run in the order they were added (0 for types without the attribute).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
