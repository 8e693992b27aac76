namespace QuilScript;

/// <summary>The base of the compound statements: it holds the body, a statement list or a single statement, or none.</summary>
public abstract class CodeBlock : Expression
{
    protected readonly Expression? _statements;

    protected CodeBlock(Expression? statements)
    {
        _statements = statements;
    }

    public override bool CanBeRead => false;

    public override bool EveryPathReturn => _statements?.EveryPathReturn ?? false;

    internal Expression? Body => _statements;

    /// <summary>The body's direct statements of exact class <typeparamref name="T"/>, or the body itself when it is one.</summary>
    public List<T> GetStatementsOfType<T>()
        where T : Expression
    {
        if (_statements is StatementList list && _statements.GetType() == typeof(StatementList))
        {
            return list.GetStatementsOfType<T>();
        }
        return _statements != null && _statements.GetType() == typeof(T) ? [(T)_statements] : [];
    }

    /// <summary>
    /// Runs the body once, then applies the loop rules to the flow: false means the loop must stop. Break
    /// stops it (the flow is back to Run), Return stops it and stays, Continue goes on like Run. Each run is
    /// one step of the call's budget.
    /// </summary>
    protected bool RunLoopBody(ref FlowControl flowControl)
    {
        ScriptBudget.Step(this);
        _statements?.Execute(ref flowControl);
        switch (flowControl)
        {
            case FlowControl.Run:
                return true;
            case FlowControl.Continue:
                flowControl = FlowControl.Run;
                return true;
            case FlowControl.Break:
                flowControl = FlowControl.Run;
                return false;
            default:
                return false;
        }
    }
}
