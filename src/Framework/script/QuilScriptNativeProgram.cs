using System.Reflection;
using Framework;
using Framework.Helpers;

namespace QuilScript;

/// <summary>
/// A program whose text is "@" and a full class name: the class's public static methods stand in for script
/// functions, called through typed delegates built once per method. Only classes of the game's own code
/// modules that the script sandbox allows are bound, since script texts can arrive with downloaded content. Call errors are logged, never
/// thrown; a class that is not found is logged once and every call then yields nothing.
/// </summary>
public class QuilScriptNativeProgram : QuilScriptBaseProgram
{
    private readonly Dictionary<string, MethodInfo?> nativeTypeMethodCache = new(StringComparer.Ordinal);
    private readonly Dictionary<MethodInfo, Delegate> delegateCache = [];
    private Type? nativeType;
    private string? className;

    public QuilScriptNativeProgram(string? expression)
        : this(expression, false, null, null)
    {
    }

    public QuilScriptNativeProgram(string? expression, bool lazyCompile, IScriptElementModel? elementContext, string? codeContext)
        : base(expression, lazyCompile, elementContext, codeContext)
    {
    }

    public override void Compile()
    {
        if (className != null)
        {
            return;
        }
        string text = _stringToCompile ?? string.Empty;
        className = text.Length > 0 ? text[1..] : string.Empty;
        Type? found = AssemblyHelper.FindType(className, ScriptCompilerSettings.IsAssemblyExcluded);
        if (found == null)
        {
            Log.Error(ScriptMessages.NativeClassNotFound + className);
        }
        else if (!ScriptCompilerSettings.IsNativeModuleAllowed(found.Assembly))
        {
            Log.Error(ScriptMessages.Format(ScriptMessages.NativeClassNotAllowed, found.FullName));
        }
        else if (ScriptSandbox.IsDenied(found))
        {
            // A class scripts may not name is not bound this way either: its static methods would be reachable by name.
            Log.Error(ScriptMessages.Format(ScriptMessages.NotAvailableToScripts, found.FullName));
        }
        else
        {
            nativeType = found;
        }
    }

    public override void RegisterScript(Type elementType)
    {
    }

    public override void UnregisterScript()
    {
    }

    public override bool IsMethodDefined(string methodName) => FindMethod(methodName) != null;

    public override object? CallMethod(string methodName, params object?[]? parameters)
    {
        TryCallMethod(out object? result, methodName, parameters);
        return result;
    }

    public override bool TryCallMethod(out object? result, string methodName, params object?[]? parameters)
    {
        result = null;
        MethodInfo? method = FindMethod(methodName);
        if (method == null)
        {
            return false;
        }
        parameters ??= [];
        try
        {
            if (!delegateCache.TryGetValue(method, out Delegate? callable))
            {
                callable = MethodInfoExtensions.CreateDelegate(method);
                delegateCache[method] = callable;
            }
            result = callable.DynamicInvoke(parameters);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, ScriptMessages.NativeCallFailed, nativeType!.Name, methodName, parameters.Length, ScriptArgumentText.ValueTypes(parameters));
            return false;
        }
    }

    public override void Exec(string functionName, params object?[]? args) => CallMethod(functionName, args);

    public override T Exec<T>(string functionName, params object?[]? args) => ExecWithDefaultResult(functionName, default(T)!, args);

    public override T ExecWithDefaultResult<T>(string functionName, T defaultValue, params object?[]? args) =>
        TryCallMethod(out object? result, functionName, args) ? TypedResult.Convert<T>(ScriptValue.FromObject(result)) : defaultValue;

    public override string ToString() => nativeType?.FullName ?? className ?? string.Empty;

    // The first public static method of that name; a name is looked up once, also when nothing is found.
    private MethodInfo? FindMethod(string methodName)
    {
        if (nativeType == null)
        {
            return null;
        }
        if (!nativeTypeMethodCache.TryGetValue(methodName, out MethodInfo? method))
        {
            method = Array.Find(nativeType.GetMethods(BindingFlags.Public | BindingFlags.Static),
                candidate => candidate.Name == methodName && !candidate.ContainsGenericParameters);
            nativeTypeMethodCache[methodName] = method;
        }
        return method;
    }
}
