using System.Text;
using Framework.Helpers;
namespace QuilScript;

/// <summary>
/// (T) x: the host converter's cast. Null becomes T's default; numbers use the general change of type,
/// so a floating value rounds to the nearest integer, halves to even.
/// </summary>
internal sealed class CastExpression : Expression
{
    private readonly Type _castType;
    private readonly Expression _expression;

    public CastExpression(Type castType, Expression expToCast, Token tok)
    {
        _castType = castType;
        _expression = expToCast;
    }

    public override ScriptValue Eval()
    {
        DeepStack.EnsureStack(this);
        try
        {
            return ValueConversions.ConvertTo(_expression.Eval(), _castType);
        }
        catch (Exception e) when (AddErrorPosition(e))
        {
            throw;
        }
    }

    public override Type? GetEvalType() => _castType;

    /// <summary>The type cast to.</summary>
    internal Type CastType => _castType;

    /// <summary>The node whose value is cast.</summary>
    internal Expression Operand => _expression;

    private static readonly Dictionary<Type, string> _converters = new()
    {
        [typeof(bool)] = "System.Convert.ToBoolean(", [typeof(byte)] = "System.Convert.ToByte(", [typeof(short)] = "System.Convert.ToInt16(",
        [typeof(int)] = "System.Convert.ToInt32(", [typeof(long)] = "System.Convert.ToInt64(", [typeof(float)] = "System.Convert.ToSingle(",
        [typeof(double)] = "System.Convert.ToDouble(",
    };

    public override void ExportImpl(StringBuilder builder)
    {
        if (_converters.TryGetValue(_castType, out string? converter))
        {
            builder.Append(converter);
            _expression.ExportImpl(builder);
            builder.Append(')');
            return;
        }
        builder.Append("((").Append(TypeHelper.GetFriendlyName(_castType)).Append(")(");
        _expression.ExportImpl(builder);
        builder.Append("))");
    }
}
