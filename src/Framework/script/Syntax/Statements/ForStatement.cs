namespace QuilScript;

/// <summary>for (init; condition; increment) body. Each part may be absent; no condition loops until break or return.</summary>
public sealed class ForStatement : CodeBlock
{
    private readonly Expression? _initialization;
    private readonly Expression? _condition;
    private readonly Expression? _increment;

    public ForStatement(Expression? condition, Expression? statements, Expression? initialization, Expression? increment)
        : base(statements)
    {
        _condition = condition;
        _initialization = initialization;
        _increment = increment;
    }

    public override void Execute(ref FlowControl flowControl)
    {
        _initialization?.Execute(ref flowControl);
        while (_condition == null || ValueConversions.ToCondition(_condition.Eval()))
        {
            if (!RunLoopBody(ref flowControl))
            {
                return;
            }
            _increment?.Eval();
        }
    }
}
