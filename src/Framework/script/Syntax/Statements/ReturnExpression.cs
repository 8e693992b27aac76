using System.Text;

namespace QuilScript;

/// <summary>
/// return [value]: an assignment of the value to the function's hidden "$return" slot (nothing without a
/// value), then the flow becomes <see cref="FlowControl.Return"/>.
/// </summary>
internal sealed class ReturnExpression : Affectation
{
    public ReturnExpression(Token tok, Expression returnVariable, Expression? value)
        : base(tok, returnVariable, value)
    {
    }

    public override void Execute(ref FlowControl flowControl)
    {
        DeepStack.EnsureStack(this);
        Eval();
        flowControl = FlowControl.Return;
    }

    public override bool EveryPathReturn => true;

    public override void ExportImpl(StringBuilder builder)
    {
        builder.Append("return");
        if (_value != null && _variable.GetEvalType() != typeof(QuilScriptCompiler.VoidType))
        {
            builder.Append(' ');
            _value.ExportImpl(builder);
        }
    }
}
