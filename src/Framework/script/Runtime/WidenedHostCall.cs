using System.Reflection;

namespace QuilScript;

/// <summary>
/// A typed call for a call site whose arguments' static types differ from the method's parameters (an int
/// passed to a double, a long or a float parameter, say), as the conversion scores chose the method at
/// compile time: each argument value is widened to its parameter's kind as the reflective invocation widens
/// it, then the method is called through the typed delegate of its exact parameter types. A value the
/// invocation would not pass unchanged or widened answers false, and the call site goes the reflective way.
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
    /// The widened call of the method, or null when its parameters or result are not all numbers, flags or
    /// texts, or when an argument left out is not optional.
    /// </summary>
    public static WidenedHostCall? TryCreate(MethodInfo method, bool isStatic, IReadOnlyList<Expression> arguments)
    {
        ParameterInfo[] parameters = method.GetParameters();
        if (parameters.Length < arguments.Count || !parameters.Skip(arguments.Count).All(parameter => parameter.IsOptional)
            || !Array.TrueForAll(parameters, parameter => TypedValues.CanCarry(parameter.ParameterType)))
        {
            return null;
        }
        // The typed call of the same method as if every argument had its parameter's type: constants of
        // those types stand for the arguments, whose static types are all the typed call reads of them.
        Expression[] asParameters = [.. parameters.Select(parameter => (Expression)new TerminalExpression(ValueConversions.Default(parameter.ParameterType).ToObject()))];
        for (int i = 0; i < parameters.Length; i++)
        {
            if (parameters[i].ParameterType == typeof(string))
            {
                asParameters[i] = new TerminalExpression(string.Empty);
            }
        }
        if ((TypedHostCall.TryCreate(method, isStatic, asParameters) ?? InterfaceCall(method, isStatic, parameters)) is not TypedHostCall call)
        {
            return null;
        }
        ScriptValue[] defaults = [.. parameters.Skip(arguments.Count).Select(parameter => ScriptValue.FromObject(parameter.HasDefaultValue ? parameter.DefaultValue : null))];
        return new WidenedHostCall(call, [.. parameters.Select(parameter => Type.GetTypeCode(parameter.ParameterType))], defaults);
    }

    // A method of an interface through the instance shapes, which dispatch as the interface's own calls do.
    private static TypedHostCall? InterfaceCall(MethodInfo method, bool isStatic, ParameterInfo[] parameters)
    {
        Type? owner = method.DeclaringType;
        bool hasResult = method.ReturnType != typeof(void);
        if (isStatic || method.IsStatic || owner is not { IsInterface: true, ContainsGenericParameters: false } || method.ContainsGenericParameters
            || (hasResult && !TypedValues.CanCarry(method.ReturnType)) || Array.Exists(parameters, parameter => parameter.IsOut || parameter.ParameterType.IsByRef))
        {
            return null;
        }
        Type? shape = (hasResult, parameters.Length) switch
        {
            (true, 0) => typeof(InstanceFunc0<,>),
            (true, 1) => typeof(InstanceFunc1<,,>),
            (true, 2) => typeof(InstanceFunc2<,,,>),
            (true, 3) => typeof(InstanceFunc3<,,,,>),
            (false, 0) => typeof(InstanceAction0<>),
            (false, 1) => typeof(InstanceAction1<,>),
            (false, 2) => typeof(InstanceAction2<,,>),
            (false, 3) => typeof(InstanceAction3<,,,>),
            _ => null,
        };
        if (shape == null)
        {
            return null;
        }
        Type[] types = [owner, .. parameters.Select(parameter => parameter.ParameterType), .. hasResult ? [method.ReturnType] : Type.EmptyTypes];
        try
        {
            return (TypedHostCall?)Activator.CreateInstance(shape.MakeGenericType(types), method);
        }
        catch (Exception e) when (global::Framework.Helpers.ReflectionFailures.IsCall(e))
        {
            return null;
        }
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
                // A text: a text, a text being built, or null pass unchanged.
                return kind is ValueKind.Null or ValueKind.Text || value.Reference is string;
        }
    }
}
