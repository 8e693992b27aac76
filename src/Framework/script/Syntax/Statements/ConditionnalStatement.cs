namespace QuilScript;

/// <summary>if / else. Every path returns only when both branches exist and both always return.</summary>
public sealed class ConditionnalStatement : CodeBlock
{
    private Expression _condition;
    private Expression? _elseStatements;

    public ConditionnalStatement(Expression condition, Expression? statements, Expression? elseStatements)
        : base(statements)
    {
        _condition = condition;
        _elseStatements = elseStatements;
    }

    public Expression condition
    {
        get => _condition;
        set => _condition = value;
    }

    public Expression? elseStatements
    {
        get => _elseStatements;
        set => _elseStatements = value;
    }

    public override void Execute(ref FlowControl flowControl)
    {
        if (ValueConversions.ToCondition(_condition.Eval()))
        {
            _statements?.Execute(ref flowControl);
        }
        else
        {
            _elseStatements?.Execute(ref flowControl);
        }
    }

    public override bool EveryPathReturn =>
        _statements != null && _statements.EveryPathReturn && _elseStatements != null && _elseStatements.EveryPathReturn;
}
