using System.Text.Json.Serialization;
using QuilScript;

namespace Framework.Diagnostics;

/// <summary>
/// One debug function of the developers' shared set: its id, its menu path (levels separated by "/")
/// and its script. <c>GetCurrentValue</c> gives the value shown for it and <c>Process</c> performs its
/// action. Code that came from the store runs only once a developer has allowed it on this device.
/// </summary>
public class CloudDebugFunction
{
    public const string newFunctionPlaceHolder = "//object GetCurrentValue() { return someValue; }\n//void Process(CloudDebugFunction this) {}\n";

    [JsonPropertyName("profileId")]
    public string? profileId { get; set; } = string.Empty;

    [JsonPropertyName("path")]
    public string? path { get; set; } = string.Empty;

    [JsonPropertyName("codeText")]
    public string? codeText { get; set; } = string.Empty;

    [JsonIgnore]
    public string[] splitedPath = [];

    [JsonIgnore]
    public QuilScriptBaseProgram? program;

    [JsonIgnore]
    public FunctionDefinition? fnGetCurrentValue;

    [JsonIgnore]
    public FunctionDefinition? fnProcess;

    [JsonIgnore]
    public object? lastValue = string.Empty;

    /// <summary>Whether the code may run: set on this device, or from the store once code from the store is allowed.</summary>
    [JsonIgnore]
    public bool fromStore;

    /// <summary>Written only when true; ignored when read.</summary>
    [JsonPropertyName("HasProcessFunction")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool HasProcessFunction
    {
        get => fnProcess != null;
        set { }
    }

    [JsonIgnore]
    public bool MayRun => !fromStore || CloudDebugFunctionManager.StoreCodeAllowed;

    /// <summary>Compiles the function (when it may run), splits its path and reads its value.</summary>
    public void PostLoading()
    {
        if (MayRun)
        {
            try
            {
                program = ScriptUtils.GetProgramForScript(codeText ?? string.Empty);
                fnGetCurrentValue = program.GetFunction("GetCurrentValue");
                fnProcess = program.GetFunction("Process");
            }
            catch (Exception e)
            {
                Log.Exception(e, "Could not compile script for " + path);
            }
        }
        else
        {
            program = null;
            fnGetCurrentValue = fnProcess = null;
        }

        splitedPath = (path ?? string.Empty).Split('/');
        RefreshValue();
    }

    public bool IsValid() => program != null;

    public object? GetLastValue() => lastValue;

    public object? RefreshValue()
    {
        if (fnGetCurrentValue == null)
        {
            return string.Empty;
        }

        try
        {
            lastValue = fnGetCurrentValue.CallFunction([]);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Failed running 'GetCurrentValue' script for " + path);
        }

        return lastValue;
    }

    public void Process()
    {
        if (fnProcess != null)
        {
            try
            {
                bool takesSelf = fnProcess.parameters.Count == 1 && fnProcess.parameters[0].identifier == "this" &&
                                 fnProcess.parameters[0].varType.IsAssignableFrom(typeof(CloudDebugFunction));
                fnProcess.CallFunction(takesSelf ? [this] : []);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Failed running 'Process' script for " + path);
            }
        }

        RefreshValue();
    }

    public void CallFunction(string functionName, object?[]? args)
    {
        try
        {
            FunctionDefinition function = program?.GetFunction(functionName) ?? throw new MissingMethodException("No script function " + functionName);
            function.CallFunction(args ?? []);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Failed running '" + functionName + "' script for " + path);
        }

        RefreshValue();
    }

    public Action<T> CreateGenericAction<T>(string functionName) => argument => CallFunction(functionName, [argument]);

    /// <summary>
    /// The body of the parameterless void function <paramref name="functionName"/>: from the first "{"
    /// after its signature to the matching "}", both included; empty without signature or matching brace.
    /// </summary>
    public string GetFunctionCode(string functionName)
    {
        string code = codeText ?? string.Empty;
        string signature = "void " + functionName + "()";
        int at = code.IndexOf(signature, StringComparison.Ordinal);
        if (at < 0)
        {
            return string.Empty;
        }

        int open = code.IndexOf('{', at + signature.Length);
        if (open < 0)
        {
            return string.Empty;
        }

        int depth = 0;
        for (int i = open; i < code.Length; i++)
        {
            if (code[i] == '{')
            {
                depth++;
            }
            else if (code[i] == '}' && --depth == 0)
            {
                return code[open..(i + 1)];
            }
        }

        return string.Empty;
    }

    public override string ToString() => (profileId ?? "null") + " - " + path;
}
