using System.Text;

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

    internal Expression Condition => _condition;

    internal bool IsDoWhile => _doWhile;

    public override void Execute(ref FlowControl flowControl)
    {
        DeepStack.EnsureStack(this);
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

    // A do-while ends with ";" so that the text compiles: the enclosing list adds none after a loop.
    public override void ExportImpl(StringBuilder builder)
    {
        if (_doWhile)
        {
            builder.Append("do\n{\n");
            ScriptExport.ExportBody(_statements, builder);
            builder.Append("}\nwhile (");
            _condition.Export(builder);
            builder.Append(");\n");
            return;
        }
        builder.Append("while (");
        _condition.Export(builder);
        builder.Append(")\n{\n");
        ScriptExport.ExportBody(_statements, builder);
        builder.Append("}\n");
    }
}
