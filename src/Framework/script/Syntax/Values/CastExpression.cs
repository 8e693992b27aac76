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
}
