using System.Reflection;
using LE = System.Linq.Expressions.Expression;
using ParameterExpression = System.Linq.Expressions.ParameterExpression;

namespace QuilScript;

/// <summary>The dynamic tier's operators computed inline.</summary>
internal sealed partial class ExpressionTreeCompiler
{
    /// <summary>
    /// Integer / and % inline, with the integer overloads' rules: a quotient by zero is 0 and by -1 the
    /// negation (wrapping), a remainder by zero is the dividend and by -1 is 0. A constant divisor other
    /// than 0 and -1 is the plain operation, which the code generator turns into a multiplication.
    /// </summary>
    private static LE? Division(OperatorCode code, LE a, LE b)
    {
        if (code is not (OperatorCode.Div or OperatorCode.Mod))
        {
            return null;
        }
        bool divide = code == OperatorCode.Div;
        if (b is System.Linq.Expressions.ConstantExpression { Value: int or long } constant)
        {
            long divisor = Convert.ToInt64(constant.Value, System.Globalization.CultureInfo.InvariantCulture);
            if (divisor is not (0 or -1))
            {
                return divide ? LE.Divide(a, b) : LE.Modulo(a, b);
            }
        }
        ParameterExpression x = LE.Variable(a.Type, "dividend");
        ParameterExpression y = LE.Variable(b.Type, "divisor");
        LE zero = LE.Constant(a.Type == typeof(int) ? 0 : (object)0L, a.Type);
        LE minusOne = LE.Constant(a.Type == typeof(int) ? -1 : (object)-1L, a.Type);
        LE result = LE.Condition(LE.Equal(y, zero), divide ? zero : x,
            LE.Condition(LE.Equal(y, minusOne), divide ? LE.Negate(x) : zero, divide ? LE.Divide(x, y) : LE.Modulo(x, y)));
        return LE.Block(a.Type, [x, y], LE.Assign(x, a), LE.Assign(y, b), result);
    }

    // A negation by the built-in kernel of <kind> (wrapping for integers, as its overloads compute it).
    internal static bool IsNegation(UnaryExpression node, OperandKind kind, out Expression operand) =>
        node.TryGetKernel(out OperatorKernel kernel, out operand) && kernel.Code == OperatorCode.Negate && kernel.Kind == kind;

    /// <summary>
    /// A numeric cast the typed parts compute: to int, long or double of an int or long operand, and to int
    /// of a double. Each computes what the cast's converter computes (an int or long value of the operand's
    /// type is widened or kept, a long or double outside the int range is the converter's error, which the
    /// tree node raises).
    /// </summary>
    internal static bool IsNumericCast(Expression node, Type target) => node is CastExpression cast && cast.CastType == target
        && cast.Operand.GetEvalType() is Type from
        && (from == typeof(int) || from == typeof(long) || (from == typeof(double) && target == typeof(int)));

    private static readonly MethodInfo DoubleToInt32 = typeof(Convert).GetMethod(nameof(Convert.ToInt32), [typeof(double)])!;

    private sealed partial class TypedPart
    {
        // (int) of an int, long or double operand: a long or double outside the int range sends the part to
        // its tree node, which raises the converter's error; a double is rounded as the converter rounds it.
        private LE? IntCast(CastExpression cast, Expression[] around)
        {
            Type from = cast.Operand.GetEvalType()!;
            if (from == typeof(int))
            {
                return Int(cast.Operand, [cast, .. around]);
            }
            if (_hostCode)
            {
                return null;
            }
            LE? value = from == typeof(long) ? Long(cast.Operand, [cast, .. around]) : Double(cast.Operand, [cast, .. around]);
            if (value == null || _hostCode)
            {
                return null;
            }
            ParameterExpression local = LE.Variable(value.Type, "cast");
            _locals.Add(local);
            _reads.Add(LE.Assign(local, value));
            LE inRange = from == typeof(long)
                ? LE.AndAlso(LE.GreaterThanOrEqual(local, LE.Constant((long)int.MinValue)), LE.LessThanOrEqual(local, LE.Constant((long)int.MaxValue)))
                : LE.AndAlso(LE.GreaterThanOrEqual(local, LE.Constant(-2147483648.5)), LE.LessThan(local, LE.Constant(2147483647.5)));
            _reads.Add(LE.IfThen(LE.Not(inRange), LE.Goto(_fallback)));
            _fallsBack = true;
            return from == typeof(long) ? LE.Convert(local, typeof(int)) : LE.Call(DoubleToInt32, local);
        }

        // (long) of an int or long operand, as a long.
        private LE? LongCast(CastExpression cast, Expression[] around) => cast.Operand.GetEvalType() == typeof(int)
            ? Int(cast.Operand, [cast, .. around]) is LE asInt ? LE.Convert(asInt, typeof(long)) : null
            : Long(cast.Operand, [cast, .. around]);
    }
}
