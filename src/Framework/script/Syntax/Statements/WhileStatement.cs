namespace QuilScript;

/// <summary>while (c) body, or do body while (c): the condition's value is converted to a boolean at run time.</summary>
public sealed class WhileStatement : CodeBlock
{
    private readonly Expression _condition;
    private readonly bool _doWhile;

    public WhileStatement(Expression condition, Expression? statements, bool doWhile)
        : base(statements)
    {
        _condition = condition;
        _doWhile = doWhile;
    }

    public override void Execute(ref FlowControl flowControl)
    {
        if (_doWhile)
        {
            do
            {
                if (!RunLoopBody(ref flowControl))
                {
                    return;
                }
            }
            while (ValueConversions.ToCondition(_condition.Eval()));
            return;
        }
        while (ValueConversions.ToCondition(_condition.Eval()))
        {
            if (!RunLoopBody(ref flowControl))
            {
                return;
            }
        }
    }
}
