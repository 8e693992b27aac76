using System.Reflection;

namespace QuilScript;

/// <summary>
/// A typed call for a call site the tree node calls reflectively: its arguments' static types differ from
/// the method's parameters (an int passed to a double, a long or a float parameter, say, as the conversion
/// scores chose the method at compile time), optional arguments are left out, or its parameters or result
/// are objects or structs. Each number is widened to its parameter's kind as the reflective invocation widens
/// it, the defaults of the parameters left out are added, then the method is called through the typed
/// delegate of its exact parameter types. A value the invocation would not pass unchanged or widened answers
/// false, and the call site goes the reflective way.
/// </summary>
internal sealed class WidenedHostCall
{
    private readonly TypedHostCall _call;
    private readonly TypeCode[] _parameters;

    // The values of the optional parameters the call site leaves out, as the node passes them.
    private readonly ScriptValue[] _defaults;

    private WidenedHostCall(TypedHostCall call, TypeCode[] parameters, ScriptValue[] defaults)
    {
        _call = call;
        _parameters = parameters;
        _defaults = defaults;
    }

    /// <summary>The size of the buffer of widened values: one per parameter.</summary>
    public int ParameterCount => _parameters.Length;

    /// <summary>
    /// The widened call of the method, or null when the shape of the method does not allow a typed call (see
    /// <see cref="PassedValues.TryCreateCall"/>) or an argument left out is not optional.
    /// </summary>
    public static WidenedHostCall? TryCreate(MethodInfo method, bool isStatic, IReadOnlyList<Expression> arguments)
    {
        ParameterInfo[] parameters = method.GetParameters();
        if (parameters.Length < arguments.Count || !parameters.Skip(arguments.Count).All(parameter => parameter.IsOptional)
            || PassedValues.TryCreateCall(method, isStatic) is not TypedHostCall call)
        {
            return null;
        }
        ScriptValue[] defaults = [.. parameters.Skip(arguments.Count).Select(parameter => ScriptValue.FromObject(parameter.HasDefaultValue ? parameter.DefaultValue : null))];
        TypeCode[] codes = [.. parameters.Select(parameter => parameter.ParameterType.IsPrimitive ? Type.GetTypeCode(parameter.ParameterType) : TypeCode.Object)];
        return new WidenedHostCall(call, codes, defaults);
    }

    /// <summary>
    /// Widens <paramref name="values"/>, then the defaults of the parameters left out, into
    /// <paramref name="widened"/> and calls; false, having called nothing, when a value does not widen to its
    /// parameter or the target is not of the method's class.
    /// </summary>
    public bool TryInvoke(object? target, ScriptValue[] values, ScriptValue[] widened, out ScriptValue result)
    {
        for (int i = 0; i < widened.Length; i++)
        {
            if (!TryWiden(i < values.Length ? values[i] : _defaults[i - values.Length], _parameters[i], out widened[i]))
            {
                result = default;
                return false;
            }
        }
        return _call.TryInvoke(target, widened, out result);
    }

    // The widenings of the reflective invocation between the kinds a typed call carries; null gives the default.
    private static bool TryWiden(in ScriptValue value, TypeCode parameter, out ScriptValue widened)
    {
        ValueKind kind = value.Kind;
        bool integer = kind is ValueKind.Int32 or ValueKind.Byte or ValueKind.Int16 or ValueKind.Char;
        widened = value;
        switch (parameter)
        {
            case TypeCode.Int32:
                widened = ScriptValue.FromInt32(value.Int32Value);
                return integer || kind == ValueKind.Null;
            case TypeCode.Int64:
                widened = ScriptValue.FromInt64(value.Int64Value);
                return integer || kind is ValueKind.Int64 or ValueKind.Null;
            case TypeCode.Single:
                widened = ScriptValue.FromSingle(kind switch
                {
                    ValueKind.Single => value.SingleValue,
                    ValueKind.UInt64 => unchecked((ulong)value.Int64Value),
                    _ => value.Int64Value,
                });
                return integer || kind is ValueKind.Single or ValueKind.Int64 or ValueKind.UInt64 or ValueKind.Null;
            case TypeCode.Double:
                widened = ScriptValue.FromDouble(kind switch
                {
                    ValueKind.Double => value.DoubleValue,
                    ValueKind.Single => value.SingleValue,
                    ValueKind.UInt64 => unchecked((ulong)value.Int64Value),
                    _ => value.Int64Value,
                });
                return integer || kind is ValueKind.Double or ValueKind.Single or ValueKind.Int64 or ValueKind.UInt64 or ValueKind.Null;
            case TypeCode.Boolean:
                widened = ScriptValue.FromBoolean(value.BooleanValue);
                return kind is ValueKind.Boolean or ValueKind.Null;
            default:
                // Any other parameter takes the value unchanged when the typed call passes it.
                return true;
        }
    }
}
