namespace QuilScript;

/// <summary>
/// One event of an element class: the name of the script function that handles it and the parameters it
/// receives, in order. Its text form reads like the handler's declaration, for example
/// "void OnClick(QLWLabel sender, QLWContainer window)".
/// </summary>
public sealed class EventDescription
{
    public readonly string _eventName;
    public readonly EventMethodParameter[] _parameters;
    public readonly Type[] _paramTypes;

    public EventDescription(string eventName, params EventMethodParameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(parameters);
        _eventName = eventName;
        _parameters = parameters;
        _paramTypes = [.. parameters.Select(parameter => parameter.Type)];
    }

    /// <summary>From parallel lists of types and names; without names the parameters are called "arg0", "arg1"...</summary>
    public EventDescription(string eventName, Type[] paramTypes, string[]? paramNames = null)
        : this(eventName, ToParameters(paramTypes, paramNames))
    {
    }

    public string EventName => _eventName;

    public EventMethodParameter[] Parameters => _parameters;

    public Type[] ParametersType => _paramTypes;

    public override string ToString() => ToString(static (Type type) => type.Name);

    /// <summary>The declaration text with each parameter's short type name passed through <paramref name="paramTypeRenameCallback"/>.</summary>
    public string ToString(Func<string, string> paramTypeRenameCallback)
    {
        ArgumentNullException.ThrowIfNull(paramTypeRenameCallback);
        return ToString((Type type) => paramTypeRenameCallback(type.Name));
    }

    /// <summary>The declaration text with each parameter's type written by <paramref name="paramTypeRenameCallback"/>.</summary>
    public string ToString(Func<Type, string> paramTypeRenameCallback)
    {
        ArgumentNullException.ThrowIfNull(paramTypeRenameCallback);
        return "void " + _eventName + "(" + string.Join(", ", _parameters.Select(p => paramTypeRenameCallback(p.Type) + " " + p.Name)) + ")";
    }

    private static EventMethodParameter[] ToParameters(Type[] paramTypes, string[]? paramNames)
    {
        ArgumentNullException.ThrowIfNull(paramTypes);
        if (paramNames != null && paramNames.Length != paramTypes.Length)
        {
            throw new ArgumentException("One name is needed per parameter type.", nameof(paramNames));
        }
        return [.. paramTypes.Select((type, i) => new EventMethodParameter(paramNames?[i] ?? "arg" + i, type))];
    }
}
