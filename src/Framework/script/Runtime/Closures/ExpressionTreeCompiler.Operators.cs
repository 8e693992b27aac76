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
        // (int) of an int, long, float or double operand: a long, float or double outside the int range sends
        // the part to its tree node, which raises the converter's error; a float or double is rounded as the
        // converter rounds it (a float widened to a double first, as the converter widens it).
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

/// <summary>
/// Float arithmetic, and byte, short, char and ulong values read by operators. A float operator computes
/// in float as its overload does, each operand converted as the overload converts it (an int, long or
/// ulong widened, a float variable holding another kind sent to the tree); byte, short and char operands of
/// int, long, float and double operators compute as ints, and a ulong operand as a float (there is no
/// unsigned form), read with the kind their variable holds.
/// </summary>
internal sealed partial class ExpressionTreeCompiler
{
    private static readonly MethodInfo BitsToSingle = typeof(BitConverter).GetMethod(nameof(BitConverter.Int32BitsToSingle))!;

    // A float computation: a float constant or variable, or + - * / or a negation of the float overload, or a cast to float.
    private static bool IsSingleResult(Expression node) => node switch
    {
        TerminalExpression constant => constant.Value.Kind == ValueKind.Single,
        ScriptVariableReference variable => variable.Variable.varType == typeof(float),
        QuilScriptBinaryExpression binary => binary.TryGetFloatingKernel(out OperatorKernel kernel, out _, out _)
            && kernel.Kind == OperandKind.Single && kernel.Code <= OperatorCode.Div,
        UnaryExpression negation => IsNegation(negation, OperandKind.Single, out _),
        CastExpression cast => IsSingleCast(cast),
        IndexerExpression => ElementType(node) == typeof(float),
        _ => false,
    };

    private static bool IsSingleCast(CastExpression cast) => cast.CastType == typeof(float)
        && cast.Operand.GetEvalType() is Type from && (from == typeof(int) || from == typeof(long) || from == typeof(double) || from == typeof(float));

    /// <summary>
    /// A cast of a float to int, long or double, or of a double to long: what the cast's converter computes
    /// (a value outside the target's range is the converter's error, which the tree node raises).
    /// </summary>
    internal static bool IsFloatingCast(Expression node, Type target) => node is CastExpression cast && cast.CastType == target
        && cast.Operand.GetEvalType() is Type from
        && ((from == typeof(float) && (target == typeof(int) || target == typeof(long) || target == typeof(double)))
            || (from == typeof(double) && target == typeof(long)));

    private static readonly MethodInfo DoubleToInt64 = typeof(Convert).GetMethod(nameof(Convert.ToInt64), [typeof(double)])!;

    private static bool IsSmallInteger(Type? type) => type == typeof(byte) || type == typeof(short) || type == typeof(char);

    // The kind of the operator that reads a node directly (around[0]), for its operand's conversion.
    private static OperandKind? ReadingKernel(Expression[] around)
    {
        if (around.Length == 0)
        {
            return null;
        }
        if (around[0] is QuilScriptBinaryExpression binary
            && (binary.TryGetIntegerKernel(out OperatorKernel kernel, out _, out _) || binary.TryGetFloatingKernel(out kernel, out _, out _)))
        {
            return kernel.Kind;
        }
        return around[0] is UnaryExpression negation && negation.TryGetKernel(out OperatorKernel unary, out _) && unary.Code == OperatorCode.Negate
            ? unary.Kind
            : null;
    }

    // A float comparison as a condition; null for another node.
    private LE? SingleCondition(Expression node, Func<LE> interpreted)
    {
        if (node is not QuilScriptBinaryExpression binary || !binary.TryGetFloatingKernel(out OperatorKernel kernel, out Expression left, out Expression right)
            || kernel.Kind != OperandKind.Single || kernel.Code is < OperatorCode.Sup or > OperatorCode.Diff || !ClosureCompiler.ReadsInOrder(left, right))
        {
            return null;
        }
        var typed = new TypedPart(this);
        LE? a = typed.Single(left, [node]);
        LE? b = a == null ? null : typed.Single(right, [node]);
        return b == null ? null : typed.WithFallback(Comparison(kernel.Code, a!, b, IntCompare), interpreted);
    }

    private sealed partial class TypedPart
    {
        /// <summary>
        /// A float operand or result: a float value (a float variable holding another kind sends the part to
        /// its tree node), an int, long, ulong, byte, short or char operand widened as the float overload
        /// widens it, or + - * / and negation computed in float as the overloads compute them.
        /// </summary>
        public LE? Single(Expression node, Expression[] around)
        {
            DeepStack.EnsureCompileStack(node.Line);
            Type? type = node.GetEvalType();
            if (node is ScriptFunctionReference call)
            {
                return ScriptCallOperand(call, typeof(float), around);
            }
            if (type == typeof(int) || type == typeof(long))
            {
                LE? integer = type == typeof(int) ? Int(node, around) : Long(node, around);
                return integer == null ? null : LE.Convert(integer, typeof(float));
            }
            switch (node)
            {
                case TerminalExpression constant when constant.Value.Kind == ValueKind.Single:
                    return LE.Constant(constant.Value.SingleValue);
                case TerminalExpression constant when constant.Value.Kind == ValueKind.UInt64:
                    return LE.Constant((float)unchecked((ulong)constant.Value.Int64Value));
                case ScriptVariableReference reference when !_hostCode && type == typeof(float):
                    return LE.Call(BitsToSingle, LE.Convert(ReadBits(reference.Variable, ValueKind.Single), typeof(int)));
                case ScriptVariableReference reference when !_hostCode && type == typeof(ulong):
                    return LE.Convert(LE.Convert(ReadBits(reference.Variable, ValueKind.UInt64), typeof(ulong)), typeof(float));
                case ScriptVariableReference reference when !_hostCode && IsSmallInteger(type):
                    return LE.Convert(ReadBits(reference.Variable, ValueKind.Byte), typeof(float));
                case ScriptVariableReference late when ReadAfterCall(late, typeof(float), around) is LE lateRead:
                    return lateRead;
                case QuilScriptBinaryExpression binary when binary.TryGetFloatingKernel(out OperatorKernel kernel, out Expression left, out Expression right)
                    && kernel.Kind == OperandKind.Single && kernel.Code <= OperatorCode.Div && ClosureCompiler.ReadsInOrder(left, right):
                    LE? a = Single(left, [binary, .. around]);
                    LE? b = a == null ? null : Single(right, [binary, .. around]);
                    return b == null ? null : LE.MakeBinary(kernel.Code switch
                    {
                        OperatorCode.Plus => System.Linq.Expressions.ExpressionType.Add,
                        OperatorCode.Minus => System.Linq.Expressions.ExpressionType.Subtract,
                        OperatorCode.Mul => System.Linq.Expressions.ExpressionType.Multiply,
                        _ => System.Linq.Expressions.ExpressionType.Divide,
                    }, a!, b);
                case UnaryExpression negation when IsNegation(negation, OperandKind.Single, out Expression operand):
                    LE? negated = Single(operand, [negation, .. around]);
                    return negated == null ? null : LE.Negate(negated);
                case CastExpression cast when IsSingleCast(cast) && cast.Operand.GetEvalType() == typeof(double):
                    LE? narrowed = Double(cast.Operand, [cast, .. around]);
                    return narrowed == null ? null : LE.Convert(narrowed, typeof(float));
                case CastExpression cast when IsSingleCast(cast) && cast.Operand.GetEvalType() == typeof(float):
                    return Single(cast.Operand, [cast, .. around]);
                case IndexerExpression element:
                    return Element(element, typeof(float), around);
                default:
                    return null;
            }
        }

        // (long) of a float or double: outside the long range (or NaN) the part steps back to its tree node,
        // which raises the converter's error; inside it the value is rounded as the converter rounds it.
        public LE? LongOfFloating(CastExpression cast, Expression[] around)
        {
            if (_hostCode || Double(cast.Operand, [cast, .. around]) is not LE value || _hostCode)
            {
                return null;
            }
            ParameterExpression local = LE.Variable(typeof(double), "cast");
            _locals.Add(local);
            _reads.Add(LE.Assign(local, value));
            LE inRange = LE.AndAlso(LE.GreaterThanOrEqual(local, LE.Constant(-9223372036854775808.0)), LE.LessThan(local, LE.Constant(9223372036854775808.0)));
            _reads.Add(LE.IfThen(LE.Not(inRange), LE.Goto(_fallback)));
            _fallsBack = true;
            return LE.Call(DoubleToInt64, local);
        }

        /// <summary>
        /// A byte, short, char or ulong variable read by an int, long, float or double operator: its value as
        /// the operator converts it; null for another node or reader.
        /// </summary>
        public LE? SmallOperand(Expression node, Type type, Expression[] around)
        {
            if (_hostCode || node is not ScriptVariableReference { Variable: VariableDefinition slot } || ReadingKernel(around) is not OperandKind kind)
            {
                return null;
            }
            if (IsSmallInteger(slot.varType) && kind is OperandKind.Int32 or OperandKind.Int64 or OperandKind.Double)
            {
                LE small = ReadBits(slot, ValueKind.Byte);
                return type == typeof(long) ? small : LE.Convert(small, type);
            }
            return slot.varType == typeof(ulong) && kind == OperandKind.Double && type == typeof(double)
                ? LE.Convert(LE.Convert(ReadBits(slot, ValueKind.UInt64), typeof(ulong)), typeof(double))
                : null;
        }

        // The bits of a variable's value of <kind> (Byte stands for the small integers, with Int32: what an
        // operator reads as an int), read from its slot in the tree's order; another kind sends the part to
        // its tree node.
        private ParameterExpression ReadBits(VariableDefinition slot, ValueKind kind)
        {
            ParameterExpression value = LE.Variable(typeof(ScriptValue), "value");
            ParameterExpression bits = LE.Variable(typeof(long), "bits");
            _locals.Add(value);
            _locals.Add(bits);
            _reads.Add(LE.Assign(value, LE.Field(compiler.Const(slot, typeof(VariableDefinition)), SlotField)));
            LE held = LE.Field(value, KindField);
            LE wrong = kind == ValueKind.Byte
                ? LE.AndAlso(LE.AndAlso(LE.NotEqual(held, Kind(ValueKind.Byte)), LE.NotEqual(held, Kind(ValueKind.Int16))),
                    LE.AndAlso(LE.NotEqual(held, Kind(ValueKind.Char)), LE.NotEqual(held, Kind(ValueKind.Int32))))
                : LE.NotEqual(held, Kind(kind));
            _reads.Add(LE.IfThen(wrong, LE.Goto(_fallback)));
            _fallsBack = true;
            _reads.Add(LE.Assign(bits, LE.Field(value, BitsField)));
            return bits;
        }
    }
}
