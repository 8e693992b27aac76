using System.Reflection;

namespace QuilScript;

/// <summary>
/// A host method called through a typed delegate built once for its call site: the arguments go from the
/// script's values straight into the method's parameters and the result straight back, with no argument
/// array and no boxing. Only methods whose parameters and result are numbers, booleans or texts, with
/// arguments of exactly those static types, are called this way; a value of another kind at run time (a
/// variable holding what the guarded store let in) makes the call site take the reflective path instead.
/// </summary>
internal abstract class TypedHostCall
{
    private const int MaxArguments = 3;

    /// <summary>Calls the method; false, having called nothing, when an argument or the target is not of the expected kind.</summary>
    public abstract bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result);

    /// <summary>The typed call for the method, or null when its shape or the arguments' static types do not allow one.</summary>
    public static TypedHostCall? TryCreate(MethodInfo method, bool isStatic, IReadOnlyList<Expression> arguments)
    {
        ParameterInfo[] parameters = method.GetParameters();
        Type? owner = method.DeclaringType;
        if (method.ContainsGenericParameters || parameters.Length > MaxArguments || parameters.Length != arguments.Count || owner == null
            || (!isStatic && (method.IsStatic || owner.IsValueType || owner.IsInterface || owner.ContainsGenericParameters))
            || (method.ReturnType != typeof(void) && !TypedValues.CanCarry(method.ReturnType)))
        {
            return null;
        }
        var types = new List<Type>();
        if (!isStatic)
        {
            types.Add(owner);
        }
        for (int i = 0; i < parameters.Length; i++)
        {
            Type type = parameters[i].ParameterType;
            if (!TypedValues.CanCarry(type) || arguments[i].GetEvalType() != type || parameters[i].IsOut || type.IsByRef)
            {
                return null;
            }
            types.Add(type);
        }
        bool hasResult = method.ReturnType != typeof(void);
        if (hasResult)
        {
            types.Add(method.ReturnType);
        }
        Type? shape = Shape(isStatic, hasResult, parameters.Length);
        if (shape == null || types.Count == 0)
        {
            return null;
        }
        try
        {
            return (TypedHostCall?)Activator.CreateInstance(shape.MakeGenericType([.. types]), method);
        }
        catch (Exception e) when (global::Framework.Helpers.ReflectionFailures.IsCall(e))
        {
            // A method the platform cannot bind to a delegate keeps the reflective path.
            return null;
        }
    }

    private static Type? Shape(bool isStatic, bool hasResult, int count) => (isStatic, hasResult, count) switch
    {
        (true, true, 0) => typeof(StaticFunc0<>),
        (true, true, 1) => typeof(StaticFunc1<,>),
        (true, true, 2) => typeof(StaticFunc2<,,>),
        (true, true, 3) => typeof(StaticFunc3<,,,>),
        (true, false, 1) => typeof(StaticAction1<>),
        (true, false, 2) => typeof(StaticAction2<,>),
        (true, false, 3) => typeof(StaticAction3<,,>),
        (false, true, 0) => typeof(InstanceFunc0<,>),
        (false, true, 1) => typeof(InstanceFunc1<,,>),
        (false, true, 2) => typeof(InstanceFunc2<,,,>),
        (false, true, 3) => typeof(InstanceFunc3<,,,,>),
        (false, false, 0) => typeof(InstanceAction0<>),
        (false, false, 1) => typeof(InstanceAction1<,>),
        (false, false, 2) => typeof(InstanceAction2<,,>),
        (false, false, 3) => typeof(InstanceAction3<,,,>),
        _ => null,
    };
}
