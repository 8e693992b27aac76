/*
 * Picks one of two branches by a condition, with one static type fixed for the whole at
 * construction. The constructor rejects a condition that cannot become a boolean and branches that
 * convert in neither direction, so Eval only has to choose. The other branch is not evaluated, so
 * its side effects and errors do not occur.
 */
using System.Text;

namespace QuilScript;

/// <summary>
/// c ? a : b. The static type is the false branch's when the true branch converts to it, else the true
/// branch's; the value is the chosen branch's value, unconverted.
/// </summary>
internal sealed class TernaryExpression : Expression
{
    private readonly Expression _a;
    private readonly Expression _b;
    private readonly Expression _c;
    private readonly Type _returnType;

    public TernaryExpression(Token opToken, Expression a, Expression b, Expression c)
    {
        Type? conditionType = a.GetEvalType();
        if (TypeConversion.CanConvert(conditionType, typeof(bool)) == TypeConversion.Impossible)
        {
            throw ScriptErrors.At(opToken.line, ScriptMessages.ConditionNotBoolean, conditionType);
        }
        Type? whenTrue = b.GetEvalType();
        Type? whenFalse = c.GetEvalType();
        // A score of zero or more also covers conversions that need a cast, so the order of the
        // two tests matters: when each branch's type converts to the other, the type of the branch
        // written last wins.
        if (TypeConversion.CanConvert(whenTrue, whenFalse) >= 0)
        {
            _returnType = whenFalse!;
        }
        else if (TypeConversion.CanConvert(whenFalse, whenTrue) >= 0)
        {
            _returnType = whenTrue!;
        }
        else
        {
            throw ScriptErrors.At(opToken.line, ScriptMessages.TernaryTypeUnresolved, whenTrue?.FullName, whenFalse?.FullName);
        }
        _a = a;
        _b = b;
        _c = c;
    }

    public override ScriptValue Eval()
    {
        DeepStack.EnsureStack(this);
        try
        {
            return ValueConversions.ToCondition(_a.Eval()) ? _b.Eval() : _c.Eval();
        }
        catch (Exception e) when (AddErrorPosition(e))
        {
            throw;
        }
    }

    public override Type? GetEvalType() => _returnType;

    /// <summary>The condition and the two branches.</summary>
    internal (Expression Condition, Expression WhenTrue, Expression WhenFalse) Parts => (_a, _b, _c);

    public override void ExportImpl(StringBuilder builder)
    {
        _a.ExportImpl(builder);
        builder.Append(" ? ");
        _b.ExportImpl(builder);
        builder.Append(" : ");
        _c.ExportImpl(builder);
    }
}
