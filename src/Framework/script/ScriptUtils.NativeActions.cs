using System.Reflection;

namespace QuilScript;

public static partial class ScriptUtils
{
    private const BindingFlags NativeMethodFlags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>An action calling the public method of that name without parameters on <paramref name="obj"/>; null when there is none.</summary>
    public static Action? CreateNativeAction(object obj, string functionName)
    {
        MethodInfo? method = FindNativeMethod(obj, functionName);
        return method == null ? null : () => InvokeNative(method, obj, null);
    }

    /// <summary>The same for the public method whose parameter types are exactly those of the action.</summary>
    public static Action<T>? CreateNativeAction<T>(object obj, string functionName)
    {
        MethodInfo? method = FindNativeMethod(obj, functionName, typeof(T));
        return method == null ? null : a => InvokeNative(method, obj, [a]);
    }

    public static Action<T1, T2>? CreateNativeAction<T1, T2>(object obj, string functionName)
    {
        MethodInfo? method = FindNativeMethod(obj, functionName, typeof(T1), typeof(T2));
        return method == null ? null : (a, b) => InvokeNative(method, obj, [a, b]);
    }

    public static Action<T1, T2, T3>? CreateNativeAction<T1, T2, T3>(object obj, string functionName)
    {
        MethodInfo? method = FindNativeMethod(obj, functionName, typeof(T1), typeof(T2), typeof(T3));
        return method == null ? null : (a, b, c) => InvokeNative(method, obj, [a, b, c]);
    }

    private static MethodInfo? FindNativeMethod(object obj, string functionName, params Type[] parameterTypes)
    {
        foreach (MethodInfo method in obj.GetType().GetMethods(NativeMethodFlags))
        {
            // The sandbox holds here too: a script could otherwise name any method of an object it holds.
            if (method.Name == functionName && !method.ContainsGenericParameters
                && ScriptSandbox.RefusedMember(method, obj.GetType(), method.ReturnType) == null
                && method.GetParameters().Select(p => p.ParameterType).SequenceEqual(parameterTypes))
            {
                return method;
            }
        }
        return null;
    }

    // The method's own error reaches the invoker, not a reflection wrapper around it.
    private static void InvokeNative(MethodInfo method, object obj, object?[]? arguments) =>
        method.Invoke(method.IsStatic ? null : obj, BindingFlags.DoNotWrapExceptions, null, arguments, null);
}
