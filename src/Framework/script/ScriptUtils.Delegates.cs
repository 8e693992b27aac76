
namespace QuilScript;

public static partial class ScriptUtils
{
    /// <summary>
    /// An action running the program's function with the program before <paramref name="parameters"/>; the
    /// argument array is built once. Errors reach the invoker.
    /// </summary>
    public static Action CreateAction(QuilScriptBaseProgram script, string function, params object?[]? parameters)
    {
        object?[] args = Prepend(script, parameters);
        return () => script.Exec(function, args);
    }

    /// <summary>An action calling the element's current program, unless the element is destroyed or has none. Errors are reported.</summary>
    public static Action CreateAction(IScriptElement elt, string function, params object?[]? parameters)
    {
        object?[] args = Prepend(elt, parameters);
        return () => LiveScript(elt)?.CallMethod(function, args);
    }

    /// <summary>A function running the program's function and returning its result as T. Errors reach the invoker.</summary>
    public static Func<T> CreateFunc<T>(QuilScriptBaseProgram script, string function, params object?[]? parameters)
    {
        object?[] args = Prepend(script, parameters);
        return () => script.Exec<T>(function, args);
    }

    /// <summary>
    /// A function calling the element's current program and returning its result as T; T's default for a
    /// destroyed element, one without program, a failure or a result of another type (reported).
    /// </summary>
    public static Func<T> CreateFunc<T>(IScriptElement elt, string function, params object?[]? parameters)
    {
        object?[] args = Prepend(elt, parameters);
        return () =>
        {
            QuilScriptBaseProgram? script = LiveScript(elt);
            if (script == null)
            {
                return default!;
            }
            object? result = script.CallMethod(function, args);
            try
            {
                return TypedResult.Convert<T>(ScriptValue.FromObject(result));
            }
            catch (InvalidCastException e)
            {
                QuilScriptManager.Instance.DisplayException(e);
                return default!;
            }
        };
    }

    // Typed delegates that pack their arguments into a new array and hand them to Call: the script runs at
    // the main-thread dispatcher's next update.
    public static Action<T1> CreateGenericAction<T1>(QuilScriptBaseProgram script, string function) => a => Call(script, function, a);

    public static Action<T1> CreateGenericAction<T1>(IScriptElement elt, string function) => a => Call(elt, function, a);

    public static Action<T1, T2> CreateGenericAction<T1, T2>(QuilScriptBaseProgram script, string function) => (a, b) => Call(script, function, a, b);

    public static Action<T1, T2> CreateGenericAction<T1, T2>(IScriptElement elt, string function) => (a, b) => Call(elt, function, a, b);

    public static Action<T1, T2, T3> CreateGenericAction<T1, T2, T3>(QuilScriptBaseProgram script, string function) =>
        (a, b, c) => Call(script, function, a, b, c);

    public static Action<T1, T2, T3> CreateGenericAction<T1, T2, T3>(IScriptElement elt, string function) => (a, b, c) => Call(elt, function, a, b, c);

    public static Action<T1, T2, T3, T4> CreateGenericAction<T1, T2, T3, T4>(QuilScriptBaseProgram script, string function) =>
        (a, b, c, d) => Call(script, function, a, b, c, d);

    public static Action<T1, T2, T3, T4> CreateGenericAction<T1, T2, T3, T4>(IScriptElement elt, string function) =>
        (a, b, c, d) => Call(elt, function, a, b, c, d);

    // Typed functions that call at once through CreateFunc with a new argument array per invocation.
    public static Func<TResult> CreateGenericFunc<TResult>(QuilScriptBaseProgram script, string function) =>
        () => CreateFunc<TResult>(script, function)();

    public static Func<TResult> CreateGenericFunc<TResult>(IScriptElement elt, string function) => () => CreateFunc<TResult>(elt, function)();

    public static Func<T1, TResult> CreateGenericFunc<T1, TResult>(QuilScriptBaseProgram script, string function) =>
        a => CreateFunc<TResult>(script, function, a)();

    public static Func<T1, TResult> CreateGenericFunc<T1, TResult>(IScriptElement elt, string function) => a => CreateFunc<TResult>(elt, function, a)();

    public static Func<T1, T2, TResult> CreateGenericFunc<T1, T2, TResult>(QuilScriptBaseProgram script, string function) =>
        (a, b) => CreateFunc<TResult>(script, function, a, b)();

    public static Func<T1, T2, TResult> CreateGenericFunc<T1, T2, TResult>(IScriptElement elt, string function) =>
        (a, b) => CreateFunc<TResult>(elt, function, a, b)();

    public static Func<T1, T2, T3, TResult> CreateGenericFunc<T1, T2, T3, TResult>(QuilScriptBaseProgram script, string function) =>
        (a, b, c) => CreateFunc<TResult>(script, function, a, b, c)();

    public static Func<T1, T2, T3, TResult> CreateGenericFunc<T1, T2, T3, TResult>(IScriptElement elt, string function) =>
        (a, b, c) => CreateFunc<TResult>(elt, function, a, b, c)();

    public static Func<T1, T2, T3, T4, TResult> CreateGenericFunc<T1, T2, T3, T4, TResult>(QuilScriptBaseProgram script, string function) =>
        (a, b, c, d) => CreateFunc<TResult>(script, function, a, b, c, d)();

    public static Func<T1, T2, T3, T4, TResult> CreateGenericFunc<T1, T2, T3, T4, TResult>(IScriptElement elt, string function) =>
        (a, b, c, d) => CreateFunc<TResult>(elt, function, a, b, c, d)();

    private static QuilScriptBaseProgram? LiveScript(IScriptElement elt) => elt == null || elt.IsDestroyed ? null : elt.Script;
}
