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
}
