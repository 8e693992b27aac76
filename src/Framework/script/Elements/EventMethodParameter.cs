namespace QuilScript;

/// <summary>One parameter of an element event: its name in the handler's declaration and its type.</summary>
public sealed class EventMethodParameter
{
    public EventMethodParameter(string name, Type type)
    {
        Name = name;
        Type = type;
    }

    public string Name { get; }

    public Type Type { get; }
}
