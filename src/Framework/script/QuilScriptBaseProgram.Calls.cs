
namespace QuilScript;

public abstract partial class QuilScriptBaseProgram
{
    /// <summary>
    /// Binds each event of <paramref name="elementType"/> to the script function of the event's name and
    /// parameter types (none when the script has no fitting one). The first registration of a program stays.
    /// </summary>
    public virtual void RegisterScript(Type elementType)
    {
        if (ScriptBindingMap.ContainsKey(this))
        {
            return;
        }
        if (!ScriptEvents.eventsMap.TryGetValue(elementType, out Dictionary<string, EventDescription>? events))
        {
            throw new ArgumentException(ScriptMessages.Format(ScriptMessages.NoEventDescriptions, elementType), nameof(elementType));
        }
        var bindings = new Dictionary<string, FunctionDefinition?>(events.Count, StringComparer.Ordinal);
        foreach (KeyValuePair<string, EventDescription> pair in events)
        {
            bindings[pair.Key] = GetFunction(pair.Value._eventName, pair.Value._paramTypes);
        }
        ScriptBindingMap[this] = bindings;
    }

    public virtual void UnregisterScript() => ScriptBindingMap.Remove(this);

    public virtual bool IsMethodDefined(string methodName) =>
        (ScriptBindingMap.TryGetValue(this, out Dictionary<string, FunctionDefinition?>? bindings) && bindings.GetValueOrDefault(methodName) != null)
        || GetFunction(methodName) != null;

    /// <summary>
    /// Calls a script function by name: the bound event handler when there is one, else the exposed scope's
    /// function of that name whatever its signature. A missing function is skipped silently. A failing one
    /// is reported once, as a "Script error: " report naming the call stack, and yields null.
    /// </summary>
    public virtual object? CallMethod(string methodName, params object?[]? parameters)
    {
        FunctionDefinition? function = null;
        if (ScriptBindingMap.TryGetValue(this, out Dictionary<string, FunctionDefinition?>? bindings))
        {
            function = bindings.GetValueOrDefault(methodName);
        }
        function ??= GetFunction(methodName);
        if (function == null)
        {
            return null;
        }
        TryCall(function, methodName, parameters ?? [], out object? result);
        return result;
    }

    /// <summary>
    /// As <see cref="CallMethod"/> for registered programs only, and an event whose handler was not bound
    /// does not fall back to a function of that name. True when a function ran without error.
    /// </summary>
    public virtual bool TryCallMethod(out object? result, string methodName, params object?[]? parameters)
    {
        result = null;
        if (!ScriptBindingMap.TryGetValue(this, out Dictionary<string, FunctionDefinition?>? bindings))
        {
            return false;
        }
        FunctionDefinition? function = bindings.TryGetValue(methodName, out FunctionDefinition? bound) ? bound : GetFunction(methodName);
        return function != null && TryCall(function, methodName, parameters ?? [], out result);
    }

    private static bool TryCall(FunctionDefinition function, string methodName, object?[] parameters, out object? result)
    {
        QuilScriptManager manager = QuilScriptManager.Instance;
        manager.PushDebugStack(methodName, parameters);
        try
        {
            result = function.CallFunction(parameters);
            return true;
        }
        catch (Exception e)
        {
            manager.DisplayException(e);
            result = null;
            return false;
        }
        finally
        {
            manager.PopDebugStack();
        }
    }

    /// <summary>Calls a top-level function; nothing happens when it is missing. Errors reach the caller.</summary>
    public virtual void Exec(string functionName, params object?[]? args) => GetFunction(functionName)?.CallFunction(args ?? []);

    /// <summary>As <see cref="Exec(string, object[])"/>, with the result converted to <typeparamref name="T"/>; T's default when missing.</summary>
    public virtual T Exec<T>(string functionName, params object?[]? args) => ExecWithDefaultResult(functionName, default(T)!, args);

    /// <summary>As <see cref="Exec{T}"/>, but <paramref name="defaultValue"/> when the function is missing.</summary>
    public virtual T ExecWithDefaultResult<T>(string functionName, T defaultValue, params object?[]? args)
    {
        FunctionDefinition? function = GetFunction(functionName);
        return function == null ? defaultValue : TypedResult.Convert<T>(function.CallFunctionValue(args ?? []));
    }
}
