
namespace QuilScript;

/// <summary>
/// The handle through which the rest of the system runs script code: it owns one script text, compiled
/// once, and the program's exposed scope, where its functions and top-level variables are found by name.
/// A program registered for an element class keeps a prepared map from each of the class's events to the
/// script function that handles it, so an event costs one look-up.
/// </summary>
public abstract partial class QuilScriptBaseProgram
{
    /// <summary>The event bindings of every registered program, by program identity. Registration keeps a program alive.</summary>
    internal static readonly Dictionary<QuilScriptBaseProgram, Dictionary<string, FunctionDefinition?>> ScriptBindingMap =
        new(ReferenceEqualityComparer.Instance);

    /// <summary>The source text until it is compiled; the empty text when none was given.</summary>
    protected string? _stringToCompile;

    /// <summary>The program's top-level scope; null until compiled, and for native programs.</summary>
    protected VariablesContext? _exposedScope;

    /// <summary>The UI element model whose script this is, handed to the compiler; null for other texts.</summary>
    public IScriptElementModel? elementContext;

    /// <summary>A label of where the text comes from, used in error reports.</summary>
    public string? codeContext;

    protected QuilScriptBaseProgram(string? expression)
        : this(expression, false, null, null)
    {
    }

    /// <summary>Compiles at once unless <paramref name="lazyCompile"/> is set, so a compile error leaves the constructor.</summary>
    protected QuilScriptBaseProgram(string? expression, bool lazyCompile, IScriptElementModel? elementContext, string? codeContext)
    {
        this.elementContext = elementContext;
        this.codeContext = codeContext;
        _stringToCompile = expression ?? string.Empty;
        if (!lazyCompile)
        {
            Compile();
        }
    }

    /// <summary>
    /// A compiled program for a script text: none for an empty text, a native program for "@" and a class
    /// name, a script program otherwise. Compile errors leave as exceptions.
    /// </summary>
    public static QuilScriptBaseProgram? CompileNewScript(string? script, IScriptElementModel? elementContext, string? codeContext)
    {
        if (string.IsNullOrEmpty(script))
        {
            return null;
        }
        return script[0] == '@'
            ? new QuilScriptNativeProgram(script, false, elementContext, codeContext)
            : new QuilScriptProgram(script, false, elementContext, codeContext);
    }

    public abstract void Compile();

    /// <summary>The variable of that name in the exposed scope, or null.</summary>
    public VariableDefinition? GetVariable(string identifier) => _exposedScope?.GetVariable(identifier);

    /// <summary>The function of that name in the exposed scope, or null.</summary>
    public FunctionDefinition? GetFunction(string identifier) => _exposedScope?.GetFunction(identifier);

    public FunctionDefinition? GetFunction(string identifier, Type[]? paramTypes) => GetFunction(identifier, paramTypes, null, null, false);

    public FunctionDefinition? GetFunction(string identifier, Type[]? paramTypes, string[]? paramNames) =>
        GetFunction(identifier, paramTypes, paramNames, null, false);

    public FunctionDefinition? GetFunction(string identifier, Type[]? paramTypes, string[]? paramNames, Type? returnType) =>
        GetFunction(identifier, paramTypes, paramNames, returnType, false);

    /// <summary>
    /// The function of that name whose signature fits: the very return type when one is given, as many
    /// parameters as <paramref name="paramTypes"/>, and each parameter either named as given
    /// (<paramref name="compareByNameOnly"/>) or of a type that accepts the given type.
    /// </summary>
    public FunctionDefinition? GetFunction(string identifier, Type[]? paramTypes, string[]? paramNames, Type? returnType, bool compareByNameOnly)
    {
        FunctionDefinition? function = GetFunction(identifier);
        if (function == null || (returnType != null && function.returnType != returnType))
        {
            return null;
        }
        paramTypes ??= [];
        IReadOnlyList<VariableDefinition> parameters = function.parameters;
        if (parameters.Count != paramTypes.Length)
        {
            return null;
        }
        if (compareByNameOnly)
        {
            if (paramNames == null)
            {
                throw new ArgumentException(ScriptMessages.NoNamesToCompare, nameof(paramNames));
            }
            if (paramNames.Length != parameters.Count)
            {
                throw new ArgumentException(ScriptMessages.WrongNameCount, nameof(paramNames));
            }
        }
        for (int i = 0; i < parameters.Count; i++)
        {
            bool fits = compareByNameOnly ? parameters[i].identifier == paramNames![i] : parameters[i].varType.IsAssignableFrom(paramTypes[i]);
            if (!fits)
            {
                return null;
            }
        }
        return function;
    }

    public override string ToString() => _stringToCompile ?? string.Empty;

    internal static void ResetForTests()
    {
        ScriptBindingMap.Clear();
        exportContext = null;
        exportContextStackDepth = 0;
    }
}
