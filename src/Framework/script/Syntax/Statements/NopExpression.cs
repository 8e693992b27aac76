using System.Text;

namespace QuilScript;

/// <summary>The empty statement; also what a declaration without value and a function definition leave.</summary>
public sealed class NopExpression : Expression
{
    public override void Execute(ref FlowControl flowControl)
    {
    }

    public override void ExportImpl(StringBuilder builder)
    {
    }
}
