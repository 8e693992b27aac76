using System.Text;

namespace QuilScript;

/// <summary>break or continue. Outside a loop it ends the enclosing statement lists up to the function body.</summary>
public sealed class FlowControlExpression : Expression
{
    private readonly FlowControl _value;

    public FlowControlExpression(FlowControl value)
    {
        _value = value;
    }

    public override void Execute(ref FlowControl flowControl) => flowControl = _value;

    internal FlowControl Value => _value;

    public override bool CanBeRead => false;

    public override void ExportImpl(StringBuilder builder) => builder.Append(_value switch
    {
        FlowControl.Break => "break",
        FlowControl.Continue => "continue",
        _ => "return",
    });
}
