
namespace QuilScript;

/// <summary>
/// The compiler's stack of scopes for one compilation (or one function definition), with the UI element
/// whose script is compiled and a label of the code location used in run-time error reports. A function's
/// context shares the very scope objects of the context it is defined in, plus one scope of its own.
/// </summary>
public sealed class ParsingContext
{
    private readonly List<VariablesContext> _privateVariables;

    /// <summary>The UI element model whose script is being compiled, or null.</summary>
    public IScriptElementModel? elementContext;

    /// <summary>Label of the code location, used by error reports; may be null.</summary>
    public string? codeContext;

    public readonly ParsingContext? parentContext;

    /// <summary>How deep the parser is, shared with the contexts of the functions defined inside.</summary>
    internal readonly NestingState nesting;

    public ParsingContext()
    {
        _privateVariables = [new VariablesContext()];
        nesting = new NestingState();
    }

    public ParsingContext(ParsingContext parentContext)
    {
        this.parentContext = parentContext;
        nesting = parentContext.nesting;
        _privateVariables = [.. parentContext._privateVariables, new VariablesContext()];
    }

    /// <summary>The innermost scope.</summary>
    public VariablesContext TopStack => _privateVariables[^1];

    /// <summary>The scopes, outermost first.</summary>
    public IReadOnlyList<VariablesContext> Scopes => _privateVariables;

    public void PushStack() => _privateVariables.Add(new VariablesContext());

    public void PopStack() => _privateVariables.RemoveAt(_privateVariables.Count - 1);

    /// <summary>The variable of that name in the innermost scope that has one, or null.</summary>
    public VariableDefinition? FindVariable(string identifier)
    {
        for (int i = _privateVariables.Count - 1; i >= 0; i--)
        {
            VariableDefinition? variable = _privateVariables[i].GetVariable(identifier);
            if (variable != null)
            {
                return variable;
            }
        }
        return null;
    }

    /// <summary>The script function of that name in the innermost scope that has one, or null.</summary>
    public FunctionDefinition? FindFunction(string identifier)
    {
        for (int i = _privateVariables.Count - 1; i >= 0; i--)
        {
            FunctionDefinition? function = _privateVariables[i].GetFunction(identifier);
            if (function != null)
            {
                return function;
            }
        }
        return null;
    }

    public void GetSymbols(ISet<string> symbols)
    {
        foreach (VariablesContext scope in _privateVariables)
        {
            scope.GetSymbols(symbols);
        }
    }
}
