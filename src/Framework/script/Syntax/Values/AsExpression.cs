using System.Text;
using Framework.Helpers;

namespace QuilScript;

/// <summary>
/// x as T: a conversion that falls back to null. A value whose run-time type converts to T is converted
/// (an integer as float yields the float); a conversion that is attempted and fails is an error.
/// </summary>
internal sealed partial class AsExpression : Expression
{
    private readonly Expression _expression;
    private readonly Type _castType;

    public AsExpression(Expression expToCast, Expression castType, Token tok)
    {
        if (castType is not TerminalExpression { TypeValue: Type type })
        {
            throw ScriptErrors.At(tok.line, ScriptMessages.AsNeedsTypeConstant);
        }
        _expression = expToCast;
        _castType = type;
    }

    public override ScriptValue Eval()
    {
        DeepStack.EnsureStack(this);
        try
        {
            ScriptValue value = _expression.Eval();
            return !value.IsNull && ConvertAny.CanConvert(value.RuntimeType!, _castType)
                ? ValueConversions.ConvertTo(value, _castType)
                : ScriptValue.Null;
        }
        catch (Exception e) when (AddErrorPosition(e))
        {
            throw;
        }
    }

    public override Type? GetEvalType() => _castType;

    public override void ExportImpl(StringBuilder builder)
    {
        builder.Append('(');
        _expression.ExportImpl(builder);
        builder.Append(" as ").Append(TypeHelper.GetFriendlyName(_castType)).Append(')');
    }
}
