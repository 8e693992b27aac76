using QuilScript;

namespace Tessaro.Framework.Tests.script.Support;

/// <summary>Compiles expression text against a scope that already holds the variables a test names.</summary>
internal static class ScriptHarness
{
    public static Expression Compile(string text, out VariablesContext scope, params (string name, Type type, object? value)[] variables)
    {
        var context = new ParsingContext();
        scope = context.TopStack;
        foreach ((string name, Type type, object? value) in variables)
        {
            scope.AddVariable(name, type).Initialize(value);
        }
        return QuilScriptCompiler.ParseEvalExpression(text, context);
    }

    public static object? Eval(string text, params (string name, Type type, object? value)[] variables) =>
        Compile(text, out _, variables).Eval().ToObject();

    /// <summary>The message of what compiling and evaluating <paramref name="text"/> raises.</summary>
    public static Exception Fail(string text, params (string name, Type type, object? value)[] variables) =>
        Assert.ThrowsAny<Exception>(() => Eval(text, variables));
}
