/*
 * Orders two values for the script's >, <, <= and >= operators. OperatorEvaluator computes the
 * numeric cases in its own generic Compare, which must agree with the overloads here, but calls
 * the IComparable ones, which test the sign of the private Compare. Errors thrown there reach the
 * evaluator's caller wrapped in a TargetInvocationException.
 */
using System.Globalization;

namespace QuilScript;

public sealed partial class OperatorImplementations
{
    public static bool operator_sup(int a, int b) => a > b;

    public static bool operator_sup(long a, long b) => a > b;

    public static bool operator_sup(float a, float b) => a > b;

    public static bool operator_sup(double a, double b) => a > b;

    /// <summary>
    /// A null left value throws, since Compare calls CompareTo on it; a text on the left with null
    /// on the right gives 1, so the result is true.
    /// </summary>
    public static bool operator_sup(IComparable a, IComparable b) => Compare(a, b) > 0;

    public static bool operator_inf(int a, int b) => a < b;

    public static bool operator_inf(long a, long b) => a < b;

    public static bool operator_inf(float a, float b) => a < b;

    public static bool operator_inf(double a, double b) => a < b;

    public static bool operator_inf(IComparable a, IComparable b) => Compare(a, b) < 0;

    public static bool operator_infequal(int a, int b) => a <= b;

    public static bool operator_infequal(long a, long b) => a <= b;

    /// <summary>
    /// Not the negation of operator_sup: with NaN on either side both are false.
    /// </summary>
    public static bool operator_infequal(float a, float b) => a <= b;

    public static bool operator_infequal(double a, double b) => a <= b;

    public static bool operator_infequal(IComparable a, IComparable b) => Compare(a, b) <= 0;

    public static bool operator_supequal(int a, int b) => a >= b;

    public static bool operator_supequal(long a, long b) => a >= b;

    public static bool operator_supequal(float a, float b) => a >= b;

    public static bool operator_supequal(double a, double b) => a >= b;

    public static bool operator_supequal(IComparable a, IComparable b) => Compare(a, b) >= 0;

    /// <summary>The left value compared with the right; texts in the invariant culture so every device orders alike.</summary>
    private static int Compare(IComparable a, IComparable b) =>
        a is string left && b is string right ? string.Compare(left, right, StringComparison.InvariantCulture) : a.CompareTo(b);
}
