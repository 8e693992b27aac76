using Framework.Helpers;

namespace QuilScript;

public sealed partial class OperatorImplementations
{
    public static int operator_and(int a, int b) => a & b;

    public static long operator_and(long a, long b) => a & b;

    public static bool operator_and(bool a, bool b) => a & b;

    public static int operator_or(int a, int b) => a | b;

    public static long operator_or(long a, long b) => a | b;

    public static bool operator_or(bool a, bool b) => a | b;

    public static int operator_xor(int a, int b) => a ^ b;

    public static long operator_xor(long a, long b) => a ^ b;

    public static bool operator_xor(bool a, bool b) => a ^ b;

    /// <summary>Arithmetic shift; the count is taken modulo 32.</summary>
    public static int operator_shiftright(int a, int b) => a >> b;

    /// <summary>Arithmetic shift; the count is taken modulo 64.</summary>
    public static long operator_shiftright(long a, int b) => a >> b;

    public static int operator_shiftleft(int a, int b) => a << b;

    public static long operator_shiftleft(long a, int b) => a << b;

    public static bool operator_not(bool a) => !a;

    /// <summary>False for an absent value; otherwise whether the value's run-time type converts to <paramref name="b"/>.</summary>
    public static bool operator_is(object? a, Type b) => a != null && ConvertAny.CanConvert(a.GetType(), b);
}
