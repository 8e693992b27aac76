using System.Reflection;

namespace QuilScript;

/// <summary>Turns a static host method into a typed callable (an Action or Func of its parameter types).</summary>
public static class MethodInfoExtensions
{
    private static readonly Type funcNoArg = typeof(Func<>);
    private static readonly Type actionNoArg = typeof(Action);

    /// <summary>Callable types for methods with a result, by parameter count; the result type comes last.</summary>
    private static readonly Type[] funcTypes =
    [
        funcNoArg, typeof(Func<,>), typeof(Func<,,>), typeof(Func<,,,>), typeof(Func<,,,,>), typeof(Func<,,,,,>),
        typeof(Func<,,,,,,>), typeof(Func<,,,,,,,>), typeof(Func<,,,,,,,,>),
    ];

    /// <summary>Callable types for methods without a result, by parameter count.</summary>
    private static readonly Type[] actionTypes =
    [
        actionNoArg, typeof(Action<>), typeof(Action<,>), typeof(Action<,,>), typeof(Action<,,,>), typeof(Action<,,,,>),
        typeof(Action<,,,,,>), typeof(Action<,,,,,,>), typeof(Action<,,,,,,,>),
    ];

    /// <summary>A callable bound to the static <paramref name="method"/>; at most 8 parameters fit.</summary>
    public static Delegate CreateDelegate(MethodInfo method)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (!method.IsStatic)
        {
            throw new ArgumentException("Only static methods can be bound without a target: " + method.Name, nameof(method));
        }
        Type[] parameterTypes = [.. method.GetParameters().Select(parameter => parameter.ParameterType)];
        if (parameterTypes.Length >= funcTypes.Length)
        {
            throw new ArgumentException(ScriptMessages.Format(ScriptMessages.TooManyDelegateParameters, method.Name, parameterTypes.Length), nameof(method));
        }
        Type delegateType;
        if (method.ReturnType == typeof(void))
        {
            delegateType = parameterTypes.Length == 0 ? actionNoArg : actionTypes[parameterTypes.Length].MakeGenericType(parameterTypes);
        }
        else
        {
            delegateType = funcTypes[parameterTypes.Length].MakeGenericType([.. parameterTypes, method.ReturnType]);
        }
        return method.CreateDelegate(delegateType);
    }
}
