namespace QuilScript;

public static partial class ScriptUtils
{
    /// <summary>The function the <c>Execute</c> forms call when none is named.</summary>
    public const string DefaultFunction = "runScript";

    // Compiled programs by their exact text: a text is compiled once per process and its program shared by
    // every caller, so top-level variables keep their values from one run to the next. Never evicted.
    private static readonly Dictionary<string, QuilScriptBaseProgram> scriptDictionary = new(64, StringComparer.Ordinal);

    /// <summary>
    /// The shared program for a script text, compiled at once on first request ("@" and a class name gives a
    /// native program). A compile error leaves as an exception and nothing is cached, so the next request
    /// compiles again.
    /// </summary>
    public static QuilScriptBaseProgram GetProgramForScript(string script)
    {
        if (!scriptDictionary.TryGetValue(script, out QuilScriptBaseProgram? program))
        {
            program = QuilScriptBaseProgram.CompileNewScript(script, null, null)
                ?? throw new ArgumentException(ScriptMessages.ExpressionIsEmpty, nameof(script));
            scriptDictionary.Add(script, program);
        }
        return program;
    }

    public static void Execute(string? script, params object?[]? args) => ExecuteFunction(script, DefaultFunction, args);

    /// <summary>Runs "runScript" with the program itself before <paramref name="args"/>.</summary>
    public static void ExecuteWithProgram(string? script, params object?[]? args) =>
        Run<object?>(null, script, (program, a) =>
        {
            program.Exec(DefaultFunction, Prepend(program, a));
            return null;
        }, args);

    public static void ExecuteFunction(string? script, string function, params object?[]? args) =>
        ExecuteContextFunction(null, script, function, args);

    public static object? ExecuteWithResult(string? script, params object?[]? args) =>
        ExecuteContextFunctionWithResult(null, script, DefaultFunction, args);

    public static object? ExecuteFunctionWithResult(string? script, string function, params object?[]? args) =>
        ExecuteContextFunctionWithResult(null, script, function, args);

    public static T ExecuteWithGenericResult<T>(string? script, params object?[]? args) =>
        ExecuteContextFunctionWithResult<T>(null, script, DefaultFunction, args);

    public static T ExecuteFunctionWithGenericResult<T>(string? script, string function, params object?[]? args) =>
        ExecuteContextFunctionWithResult<T>(null, script, function, args);

    /// <summary><paramref name="defaultValue"/> only when the function is missing; an empty text or an error gives T's default.</summary>
    public static T ExecuteWithDefaultResult<T>(string? script, T defaultValue, params object?[]? args) =>
        ExecuteContextFunctionWithDefaultResult(null, script, DefaultFunction, defaultValue, args);

    public static T ExecuteFunctionWithDefaultResult<T>(string? script, string function, T defaultValue, params object?[]? args) =>
        ExecuteContextFunctionWithDefaultResult(null, script, function, defaultValue, args);

    /// <summary>Runs "runScript"; a failure report carries the line "From script '" + id + "'".</summary>
    public static void ExecuteContext(string? id, string? script, params object?[]? args) =>
        ExecuteContextFunction(id, script, DefaultFunction, args);

    public static void ExecuteContextFunction(string? id, string? script, string function, params object?[]? args) =>
        Run<object?>(id, script, (program, a) =>
        {
            program.Exec(function, a);
            return null;
        }, args);

    public static object? ExecuteContextWithResult(string? id, string? script, params object?[]? args) =>
        ExecuteContextFunctionWithResult(id, script, DefaultFunction, args);

    public static object? ExecuteContextFunctionWithResult(string? id, string? script, string function, params object?[]? args) =>
        Run(id, script, (program, a) => program.ExecWithDefaultResult<object?>(function, null, a), args);

    public static T ExecuteContextWithResult<T>(string? id, string? script, params object?[]? args) =>
        ExecuteContextFunctionWithResult<T>(id, script, DefaultFunction, args);

    public static T ExecuteContextFunctionWithResult<T>(string? id, string? script, string function, params object?[]? args) =>
        Run(id, script, (program, a) => program.Exec<T>(function, a), args);

    public static T ExecuteContextWithDefaultResult<T>(string? id, string? script, T defaultValue, params object?[]? args) =>
        ExecuteContextFunctionWithDefaultResult(id, script, DefaultFunction, defaultValue, args);

    public static T ExecuteContextFunctionWithDefaultResult<T>(string? id, string? script, string function, T defaultValue, params object?[]? args) =>
        Run(id, script, (program, a) => program.ExecWithDefaultResult(function, defaultValue, a), args);

    /// <summary>
    /// Runs one call on the text's program. Nothing happens for an empty text. Any error, from compiling or
    /// running, is reported once (with the script's id ahead of the details when given) and gives T's default.
    /// </summary>
    private static T Run<T>(string? id, string? script, Func<QuilScriptBaseProgram, object?[], T> call, object?[]? args)
    {
        if (string.IsNullOrEmpty(script))
        {
            return default!;
        }
        try
        {
            return call(GetProgramForScript(script), args ?? []);
        }
        catch (Exception e)
        {
            if (id != null)
            {
                ScriptErrorTrace.Add(e, ScriptMessages.Format(ScriptFacadeMessages.FromScript, id));
            }
            QuilScriptManager.Instance.DisplayException(e);
            return default!;
        }
    }

    private static object?[] Prepend(object? first, object?[]? rest)
    {
        rest ??= [];
        var all = new object?[rest.Length + 1];
        all[0] = first;
        Array.Copy(rest, 0, all, 1, rest.Length);
        return all;
    }
}
