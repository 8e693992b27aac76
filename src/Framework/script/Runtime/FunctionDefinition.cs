using System.Runtime.CompilerServices;
using Framework;

namespace QuilScript;

/// <summary>
/// A script-defined function: its parameter slots, its body and the hidden "$return" slot that holds its
/// result. Slots belong to the definition, not to a call, so a call overwrites what the previous one left
/// and "$return" keeps the previous result until a return statement runs.
/// </summary>
public sealed class FunctionDefinition
{
    private readonly string _identifier;
    private readonly StatementList _statements;
    private readonly VariableDefinition? _returnVar;
    private readonly List<VariableDefinition> _parameters;

    public FunctionDefinition(VariableDefinition? returnVariable, string identifier, List<VariableDefinition> parameters, StatementList statements)
    {
        _returnVar = returnVariable;
        _identifier = identifier;
        _parameters = parameters;
        _statements = statements;
        statements.Entries = _entries;
        foreach (VariableDefinition parameter in parameters)
        {
            parameter.usage = Usage.Argument;
        }
    }

    public string identifier => _identifier;

    public IReadOnlyList<VariableDefinition> parameters => _parameters;

    /// <summary>The declared result type, <see cref="QuilScriptCompiler.VoidType"/> for none; null without a return slot.</summary>
    public Type? returnType => _returnVar?.varType;

    internal StatementList Body => _statements;

    /// <summary>Stores the arguments with the guarded store, runs the body and returns the result.</summary>
    public object? CallFunction(object?[] parameters) => CallFunctionValue(parameters).ToObject();

    internal ScriptValue CallFunctionValue(object?[] parameters)
    {
        if (parameters.Length != _parameters.Count)
        {
            throw new RunTimeException(ScriptMessages.Format(ScriptMessages.InvalidArgumentsCount, parameters.Length, _parameters.Count));
        }
        for (int i = 0; i < parameters.Length; i++)
        {
            StoreArgument(i, ScriptValue.FromObject(parameters[i]));
        }
        return Run();
    }

    /// <summary>The call from script code: the compiler has already matched the argument count.</summary>
    internal ScriptValue Call(ScriptValue[] arguments)
    {
        for (int i = 0; i < arguments.Length; i++)
        {
            StoreArgument(i, arguments[i]);
        }
        return Run();
    }

    /// <summary>Stores each argument converted to its parameter's type; no count check and no wrapping of errors.</summary>
    public object? CallFunctionAutoCast(object?[] parameters)
    {
        for (int i = 0; i < parameters.Length; i++)
        {
            _parameters[i].SetValueAutoCast(parameters[i]);
        }
        RunBody();
        return _returnVar?.GetValue();
    }

    private void StoreArgument(int index, in ScriptValue value)
    {
        try
        {
            _parameters[index].SetValue(value);
        }
        catch (Exception e)
        {
            throw new RunTimeException(ScriptMessages.Format(ScriptMessages.ParameterStoreFailed, _identifier, index, e.Message));
        }
    }

    private ScriptValue Run()
    {
        bool record = !Log.isMasterBuild;
        if (record)
        {
            Log.AddReflectionCall(new Log.LastReflectionCallInfo("parameters", _identifier));
        }
        try
        {
            RunBody();
        }
        finally
        {
            if (record)
            {
                Log.PopLastReflectionCall();
            }
        }
        return _returnVar?.Value ?? ScriptValue.Null;
    }

    // The body compiled for a tier at its first call on it; the tree stays for the interpreter and export.
    private StatementCode? _closures;
    private StatementCode? _delegate;
    private int _calls;

    // A call is a step of the run's budget; a call from the host opens the run.
    private readonly FunctionEntries _entries = new();

    private void RunBody()
    {
        using ScriptBudget.Run run = ScriptBudget.Enter();
        using FunctionEntries.Call call = _entries.Enter();
        ScriptBudget.Step(this);
        ScriptTier tier = ScriptCompilerSettings.ExecutionTier;
        if (tier == ScriptTier.Interpreter)
        {
            ExecuteInterpreted();
            return;
        }
        if (_delegate != null && tier != ScriptTier.Portable)
        {
            DeepStack.Execute(_statements, _delegate);
            return;
        }
        bool dynamic = tier == ScriptTier.Dynamic
            || (tier == ScriptTier.Automatic && ++_calls > ScriptCompilerSettings.DynamicTierAfterCalls);
        if (dynamic && RuntimeFeature.IsDynamicCodeSupported && _statements.Depth < DeepStack.OwnThreadDepth && !_deepToCompile)
        {
            _delegate = CompileOrNull(ExpressionTreeCompiler.Compile);
            if (_delegate != null)
            {
                DeepStack.Execute(_statements, _delegate);
                return;
            }
        }
        // A deep body is compiled on the thread that runs it, whose stack is sized for it.
        _closures ??= _statements.Depth < DeepStack.OwnThreadDepth && !_deepToCompile ? CompileOrNull(ClosureCompiler.Compile) : null;
        if (_closures == null)
        {
            ExecuteInterpreted();
            return;
        }
        DeepStack.Execute(_statements, _closures);
    }

    // A body nested deeper than its depth count tells (statements inside statements) that the compilers
    // cannot walk on this stack runs interpreted on a thread sized for the deepest script allowed.
    private bool _deepToCompile;

    private StatementCode? CompileOrNull(Func<Expression, StatementCode> compile)
    {
        try
        {
            return compile(_statements);
        }
        catch (CompileStackException)
        {
            _deepToCompile = true;
            return null;
        }
    }

    private void ExecuteInterpreted()
    {
        if (_deepToCompile)
        {
            DeepStack.Run(() => DeepStack.Execute(_statements), ScriptCompilerSettings.MaxNestingDepth);
            return;
        }
        DeepStack.Execute(_statements);
    }

    public override string ToString() => _identifier;
}
