using System.Text;

namespace QuilScript;

/// <summary>The null literal; its static type is the root object type.</summary>
internal sealed class NullExpression : Expression
{
    public override ScriptValue Eval() => ScriptValue.Null;

    public override Type? GetEvalType() => typeof(object);

    public override void ExportImpl(StringBuilder builder) => builder.Append("null");
}
