namespace QuilScript;

/// <summary>
/// The handle through which the rest of the system runs script code: it owns one script text, compiled
/// once, and the program's exposed scope, where its top-level variables are found by name.
/// </summary>
public abstract class QuilScriptBaseProgram
{
    /// <summary>The source text until it is compiled; the empty text when none was given.</summary>
    protected string? _stringToCompile;

    /// <summary>The program's top-level scope; null until compiled.</summary>
    protected VariablesContext? _exposedScope;

    /// <summary>The UI element model whose script this is, handed to the compiler; null for other texts.</summary>
    public object? elementContext;

    /// <summary>A label of where the text comes from, used in error reports.</summary>
    public string? codeContext;

    protected QuilScriptBaseProgram(string? expression)
        : this(expression, false, null, null)
    {
    }

    /// <summary>Compiles at once unless <paramref name="lazyCompile"/> is set, so a compile error leaves the constructor.</summary>
    protected QuilScriptBaseProgram(string? expression, bool lazyCompile, object? elementContext, string? codeContext)
    {
        this.elementContext = elementContext;
        this.codeContext = codeContext;
        _stringToCompile = expression ?? string.Empty;
        if (!lazyCompile)
        {
            Compile();
        }
    }

    public abstract void Compile();

    /// <summary>The variable of that name in the exposed scope, or null.</summary>
    public VariableDefinition? GetVariable(string identifier) => _exposedScope?.GetVariable(identifier);
}
