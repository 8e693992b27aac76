using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using W = QuilScript.ArgumentWidening;
using OI = QuilScript.OperatorImplementations;

namespace QuilScript;

/// <summary>
/// Runs a bound built-in operator on two values: each operand is passed to the overload's parameter type
/// as a reflective call would pass it, then the overload of <see cref="OperatorImplementations"/> runs.
/// An error inside an overload arrives wrapped, as it would from a reflective call.
/// </summary>
internal static class OperatorEvaluator
{
    public static ScriptValue Binary(OperatorKernel kernel, in ScriptValue a, in ScriptValue b) => kernel.Kind switch
    {
        OperandKind.Int32 => Int32(kernel.Code, W.ToInt32(a), W.ToInt32(b)),
        OperandKind.Int64 => Int64(kernel.Code, W.ToInt64(a), b),
        OperandKind.Single => Single(kernel.Code, W.ToSingle(a), W.ToSingle(b)),
        OperandKind.Double => Double(kernel.Code, W.ToDouble(a), W.ToDouble(b)),
        OperandKind.Boolean => Boolean(kernel.Code, W.ToBoolean(a), W.ToBoolean(b)),
        OperandKind.String when kernel.Code == OperatorCode.Plus => Concat(a, b),
        OperandKind.String => String(kernel.Code, (string?)W.ToReference(a, typeof(string)), (string?)W.ToReference(b, typeof(string))),
        OperandKind.Comparable => Comparable(kernel.Code, (IComparable?)W.ToReference(a, typeof(IComparable)), (IComparable?)W.ToReference(b, typeof(IComparable))),
        OperandKind.Enum => Objects(kernel.Code, W.ToReference(a, typeof(Enum)), W.ToReference(b, typeof(Enum))),
        _ => kernel.Code == OperatorCode.Is
            ? ScriptValue.FromBoolean(OI.operator_is(a.ToObject(), (Type)W.ToReference(b, typeof(Type))!))
            : Objects(kernel.Code, a.ToObject(), b.ToObject()),
    };

    /// <summary>Text concatenation; repeated appends share one builder instead of copying the text each time.</summary>
    /// <summary><see cref="Concat"/>, starting a new text in <paramref name="reusable"/> instead of a new builder.</summary>
    public static ScriptValue ConcatInto(ref ScriptTextBuilder? reusable, in ScriptValue a, in ScriptValue b)
    {
        string? tail = b.Reference as string ?? (string?)W.ToReference(b, typeof(string));
        if (a.Kind == ValueKind.Text)
        {
            return ScriptTextBuilder.Concat(a, tail);
        }
        return ScriptTextBuilder.Restart(ref reusable, (string?)W.ToReference(a, typeof(string)), tail);
    }

    public static ScriptValue Concat(in ScriptValue a, in ScriptValue b)
    {
        string? tail = b.Reference as string ?? (string?)W.ToReference(b, typeof(string));
        if (a.Kind != ValueKind.Text)
        {
            W.ToReference(a, typeof(string));
        }
        return ScriptTextBuilder.Concat(a, tail);
    }

    /// <summary>
    /// The operators of two floating values of the kernel's own kind, computed inline; false for any other
    /// pair, which then takes <see cref="Binary"/>. Results are those of the overloads. Integer arithmetic
    /// and comparisons never come here: <see cref="Integer"/> computes them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryFast(OperatorKernel kernel, in ScriptValue a, in ScriptValue b, out ScriptValue result)
    {
        switch (kernel.Kind)
        {
            case OperandKind.Double when a.Kind == ValueKind.Double && b.Kind == ValueKind.Double:
                result = Double(kernel.Code, a.DoubleValue, b.DoubleValue);
                return true;
            case OperandKind.Single when a.Kind == ValueKind.Single && b.Kind == ValueKind.Single:
                result = Single(kernel.Code, a.SingleValue, b.SingleValue);
                return true;
            default:
                result = default;
                return false;
        }
    }

    /// <summary>True when both operands are integers the kernel computes inline (see <see cref="Integer"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsIntegerPair(OperandKind kernel, ValueKind a, ValueKind b) => kernel == OperandKind.Int32
        ? a == ValueKind.Int32 && b == ValueKind.Int32
        : a is ValueKind.Int64 or ValueKind.Int32 && b is ValueKind.Int64 or ValueKind.Int32;

    /// <summary>
    /// An arithmetic or comparison kernel of int or long on two integer operands, with the results of the
    /// overloads. The result is built in one step, straight into the caller's value: loops spend most of
    /// their time here, and copies of values through temporaries cost more than the arithmetic.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ScriptValue Integer(OperatorKernel kernel, long a, long b)
    {
        if (kernel.Code >= OperatorCode.Sup)
        {
            return ScriptValue.FromBoolean(kernel.Kind == OperandKind.Int32 ? Compare(kernel.Code, (int)a, (int)b) : Compare(kernel.Code, a, b));
        }
        return kernel.Kind == OperandKind.Int32
            ? ScriptValue.FromInt32(IntegerArithmetic(kernel.Code, (int)a, (int)b))
            : ScriptValue.FromInt64(IntegerArithmetic(kernel.Code, a, b));
    }

    /// <summary>True for the kernels <see cref="Integer"/> computes: + - * / % and the six comparisons of int or long.</summary>
    public static bool IsIntegerKernel(OperatorKernel kernel) => kernel.Kind is OperandKind.Int32 or OperandKind.Int64
        && kernel.Code is >= OperatorCode.Plus and <= OperatorCode.Diff;

    // The same results as the integer overloads: wrapping arithmetic, a quotient by zero is 0 and by -1 the
    // negation, a remainder by zero is the dividend and by -1 is 0.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static T IntegerArithmetic<T>(OperatorCode code, T a, T b)
        where T : IBinaryInteger<T>, ISignedNumber<T> => code switch
    {
        OperatorCode.Plus => unchecked(a + b),
        OperatorCode.Minus => unchecked(a - b),
        OperatorCode.Mul => unchecked(a * b),
        OperatorCode.Div => T.IsZero(b) ? T.Zero : b == T.NegativeOne ? unchecked(-a) : a / b,
        _ => T.IsZero(b) ? a : b == T.NegativeOne ? T.Zero : a % b,
    };

    /// <summary>An int comparison of a counting loop, as the comparison overloads compute it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool CompareInt32(OperatorCode code, int a, int b) => code switch
    {
        OperatorCode.Inf => a < b,
        OperatorCode.InfEqual => a <= b,
        OperatorCode.Sup => a > b,
        OperatorCode.SupEqual => a >= b,
        _ => a != b,
    };

    public static ScriptValue Unary(OperatorKernel kernel, in ScriptValue a) => kernel.Kind switch
    {
        OperandKind.Int32 => ScriptValue.FromInt32(OI.operator_negate(W.ToInt32(a))),
        OperandKind.Int64 => ScriptValue.FromInt64(OI.operator_negate(W.ToInt64(a))),
        OperandKind.Single => ScriptValue.FromSingle(OI.operator_negate(W.ToSingle(a))),
        OperandKind.Double => ScriptValue.FromDouble(OI.operator_negate(W.ToDouble(a))),
        _ => ScriptValue.FromBoolean(OI.operator_not(W.ToBoolean(a))),
    };

    private static ScriptValue Int32(OperatorCode code, int a, int b) => code switch
    {
        OperatorCode.Plus => ScriptValue.FromInt32(OI.operator_plus(a, b)),
        OperatorCode.Minus => ScriptValue.FromInt32(OI.operator_minus(a, b)),
        OperatorCode.Mul => ScriptValue.FromInt32(OI.operator_mul(a, b)),
        OperatorCode.Div => ScriptValue.FromInt32(OI.operator_div(a, b)),
        OperatorCode.Mod => ScriptValue.FromInt32(OI.operator_mod(a, b)),
        OperatorCode.And => ScriptValue.FromInt32(OI.operator_and(a, b)),
        OperatorCode.Or => ScriptValue.FromInt32(OI.operator_or(a, b)),
        OperatorCode.Xor => ScriptValue.FromInt32(OI.operator_xor(a, b)),
        OperatorCode.ShiftRight => ScriptValue.FromInt32(OI.operator_shiftright(a, b)),
        OperatorCode.ShiftLeft => ScriptValue.FromInt32(OI.operator_shiftleft(a, b)),
        _ => ScriptValue.FromBoolean(Compare(code, a, b)),
    };

    private static ScriptValue Int64(OperatorCode code, long a, in ScriptValue right)
    {
        if (code is OperatorCode.ShiftLeft or OperatorCode.ShiftRight)
        {
            int count = W.ToInt32(right);
            return ScriptValue.FromInt64(code == OperatorCode.ShiftLeft ? OI.operator_shiftleft(a, count) : OI.operator_shiftright(a, count));
        }
        long b = W.ToInt64(right);
        return code switch
        {
            OperatorCode.Plus => ScriptValue.FromInt64(OI.operator_plus(a, b)),
            OperatorCode.Minus => ScriptValue.FromInt64(OI.operator_minus(a, b)),
            OperatorCode.Mul => ScriptValue.FromInt64(OI.operator_mul(a, b)),
            OperatorCode.Div => ScriptValue.FromInt64(OI.operator_div(a, b)),
            OperatorCode.Mod => ScriptValue.FromInt64(OI.operator_mod(a, b)),
            OperatorCode.And => ScriptValue.FromInt64(OI.operator_and(a, b)),
            OperatorCode.Or => ScriptValue.FromInt64(OI.operator_or(a, b)),
            OperatorCode.Xor => ScriptValue.FromInt64(OI.operator_xor(a, b)),
            _ => ScriptValue.FromBoolean(Compare(code, a, b)),
        };
    }

    private static ScriptValue Single(OperatorCode code, float a, float b) =>
        IsArithmetic(code) ? ScriptValue.FromSingle(Arithmetic(code, a, b)) : ScriptValue.FromBoolean(Compare(code, a, b));

    private static ScriptValue Double(OperatorCode code, double a, double b) =>
        IsArithmetic(code) ? ScriptValue.FromDouble(Arithmetic(code, a, b)) : ScriptValue.FromBoolean(Compare(code, a, b));

    private static bool IsArithmetic(OperatorCode code) => code is OperatorCode.Plus or OperatorCode.Minus or OperatorCode.Mul or OperatorCode.Div;

    // The floating overloads are the plain IEEE operations: infinities and NaN, no traps.
    private static T Arithmetic<T>(OperatorCode code, T a, T b)
        where T : IFloatingPoint<T> => code switch
    {
        OperatorCode.Plus => a + b,
        OperatorCode.Minus => a - b,
        OperatorCode.Mul => a * b,
        _ => a / b,
    };

    // The numeric comparison overloads, NaN unequal to itself as in the host's operators.
    internal static bool Compare<T>(OperatorCode code, T a, T b)
        where T : IComparisonOperators<T, T, bool> => code switch
    {
        OperatorCode.Sup => a > b,
        OperatorCode.Inf => a < b,
        OperatorCode.InfEqual => a <= b,
        OperatorCode.SupEqual => a >= b,
        OperatorCode.Equal => a == b,
        _ => a != b,
    };

    private static ScriptValue Boolean(OperatorCode code, bool a, bool b) => ScriptValue.FromBoolean(code switch
    {
        OperatorCode.And => OI.operator_and(a, b),
        OperatorCode.Or => OI.operator_or(a, b),
        OperatorCode.Xor => OI.operator_xor(a, b),
        OperatorCode.Equal => OI.operator_equal(a, b),
        _ => OI.operator_diff(a, b),
    });

    private static ScriptValue String(OperatorCode code, string? a, string? b) => code switch
    {
        OperatorCode.Plus => ScriptValue.FromObject(OI.operator_plus(a, b)),
        OperatorCode.Equal => ScriptValue.FromBoolean(OI.operator_equal(a, b)),
        _ => ScriptValue.FromBoolean(OI.operator_diff(a, b)),
    };

    private static ScriptValue Comparable(OperatorCode code, IComparable? a, IComparable? b)
    {
        try
        {
            return ScriptValue.FromBoolean(code switch
            {
                OperatorCode.Sup => OI.operator_sup(a!, b!),
                OperatorCode.Inf => OI.operator_inf(a!, b!),
                OperatorCode.InfEqual => OI.operator_infequal(a!, b!),
                _ => OI.operator_supequal(a!, b!),
            });
        }
        catch (Exception e)
        {
            throw new TargetInvocationException(e);
        }
    }

    private static ScriptValue Objects(OperatorCode code, object? a, object? b)
    {
        try
        {
            bool equal = OI.operator_equal(a, b);
            return ScriptValue.FromBoolean(code == OperatorCode.Equal ? equal : !equal);
        }
        catch (Exception e)
        {
            throw new TargetInvocationException(e);
        }
    }
}
