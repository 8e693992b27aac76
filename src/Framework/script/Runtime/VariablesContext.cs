namespace QuilScript;

/// <summary>
/// One scope: the variables and script functions declared in it, by exact name, in declaration order. The
/// outermost scope of a compiled program is the one the host reaches by name.
/// </summary>
public sealed class VariablesContext
{
    private readonly Dictionary<string, VariableDefinition> _variables;
    private readonly Dictionary<string, FunctionDefinition> _functions;

    public VariablesContext()
    {
        _variables = new Dictionary<string, VariableDefinition>(StringComparer.Ordinal);
        _functions = new Dictionary<string, FunctionDefinition>(StringComparer.Ordinal);
    }

    private VariablesContext(VariablesContext source)
    {
        _variables = new Dictionary<string, VariableDefinition>(source._variables, StringComparer.Ordinal);
        _functions = new Dictionary<string, FunctionDefinition>(source._functions, StringComparer.Ordinal);
    }

    /// <summary>Creates a writable local variable holding the type's default, replacing one of the same name.</summary>
    public VariableDefinition AddVariable(string identifier, Type varType)
    {
        var variable = new VariableDefinition(varType, identifier);
        variable.Initialize(null);
        _variables[identifier] = variable;
        return variable;
    }

    public VariableDefinition SetVariable(string identifier, object value) => SetVariable(identifier, value, false);

    /// <summary>
    /// Defines a variable from a host value, or updates it. The value's run-time type is the variable's
    /// type, so the value must not be null; a later call must give the same type and read/write status.
    /// A read-only variable refuses script assignments but the host may still set it here.
    /// </summary>
    public VariableDefinition SetVariable(string identifier, object value, bool readOnly)
    {
        ArgumentNullException.ThrowIfNull(value);
        Type valueType = value.GetType();
        if (_variables.TryGetValue(identifier, out VariableDefinition? variable))
        {
            if (variable.varType != valueType)
            {
                throw new ScriptException(ScriptMessages.Format(ScriptMessages.RedefinedWithType, variable.varType, identifier, valueType));
            }
            if (variable.canAffect == readOnly)
            {
                throw new ScriptException(ScriptMessages.Format(ScriptMessages.RedefinedWithStatus, variable.varType, identifier));
            }
        }
        else
        {
            variable = new VariableDefinition(valueType, identifier, readOnly);
            _variables[identifier] = variable;
        }
        variable.SetValue(value);
        return variable;
    }

    public VariableDefinition? GetVariable(string identifier) => _variables.GetValueOrDefault(identifier);

    public bool HasVariable(string identifier) => _variables.ContainsKey(identifier);

    /// <summary>The variables in declaration order.</summary>
    public IEnumerable<VariableDefinition> Variables => _variables.Values;

    /// <summary>Defines a script function, replacing one of the same name in this scope.</summary>
    public FunctionDefinition DeclareFunction(string identifier, VariableDefinition? returnVariable, List<VariableDefinition> functionParams,
        StatementList statements)
    {
        var function = new FunctionDefinition(returnVariable, identifier, functionParams, statements);
        _functions[identifier] = function;
        return function;
    }

    public FunctionDefinition? GetFunction(string identifier) => _functions.GetValueOrDefault(identifier);

    /// <summary>The functions in declaration order.</summary>
    public IEnumerable<FunctionDefinition> Functions => _functions.Values;

    /// <summary>
    /// Adds every variable's name to <paramref name="symbols"/>, then every function's name followed by "("
    /// when it takes parameters or "()" when it takes none, for name completion.
    /// </summary>
    public void GetSymbols(ISet<string> symbols)
    {
        foreach (string name in _variables.Keys)
        {
            symbols.Add(name);
        }
        foreach (FunctionDefinition function in _functions.Values)
        {
            symbols.Add(function.identifier + (function.parameters.Count > 0 ? "(" : "()"));
        }
    }

    /// <summary>A new scope holding the same variable and function objects: the slots are shared, not copied.</summary>
    public VariablesContext Clone() => new(this);
}
