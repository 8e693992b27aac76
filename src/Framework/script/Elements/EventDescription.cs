namespace QuilScript;

/// <summary>
/// One event of an element class: the name of the script function that handles it and the types (and
/// names) of the arguments it receives, in order. Its text form reads like the handler's declaration,
/// for example "void OnClick(QLWElement sender)".
/// </summary>
public sealed class EventDescription
{
    public readonly string _eventName;
    public readonly Type[] _paramTypes;
    public readonly string[] _paramNames;

    public EventDescription(string eventName, Type[] paramTypes, string[]? paramNames = null)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(paramTypes);
        if (paramNames != null && paramNames.Length != paramTypes.Length)
        {
            throw new ArgumentException("One name is needed per parameter type.", nameof(paramNames));
        }
        _eventName = eventName;
        _paramTypes = paramTypes;
        _paramNames = paramNames ?? [.. paramTypes.Select((_, i) => "arg" + i)];
    }

    public string EventName => _eventName;

    public Type[] ParametersType => _paramTypes;

    public override string ToString() =>
        "void " + _eventName + "(" + string.Join(", ", _paramTypes.Select((type, i) => type.Name + " " + _paramNames[i])) + ")";
}
