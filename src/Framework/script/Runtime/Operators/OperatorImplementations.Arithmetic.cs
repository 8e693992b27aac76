/*
 * Computes the script's + - * / % and unary minus, one overload per operand type. OperatorKernel
 * finds these methods by reflection, turning the name into a code and the first parameter's type
 * into a kind, which OperatorEvaluator runs. The evaluator repeats the integer results in
 * IntegerArithmetic and the binary floating ones in Arithmetic, so a result changed here must
 * change there too.
 */
namespace QuilScript;

public sealed partial class OperatorImplementations
{
    /// <summary>
    /// Wraps on overflow: 2147483647 + 1 gives -2147483648.
    /// </summary>
    public static int operator_plus(int a, int b) => unchecked(a + b);

    public static long operator_plus(long a, long b) => unchecked(a + b);

    public static float operator_plus(float a, float b) => a + b;

    public static double operator_plus(double a, double b) => a + b;

    /// <summary>Concatenation; an absent text counts as empty.</summary>
    public static string operator_plus(string? a, string? b) => string.Concat(a, b);

    public static int operator_minus(int a, int b) => unchecked(a - b);

    public static long operator_minus(long a, long b) => unchecked(a - b);

    public static float operator_minus(float a, float b) => a - b;

    public static double operator_minus(double a, double b) => a - b;

    public static int operator_mul(int a, int b) => unchecked(a * b);

    public static long operator_mul(long a, long b) => unchecked(a * b);

    public static float operator_mul(float a, float b) => a * b;

    public static double operator_mul(double a, double b) => a * b;

    /// <summary>Quotient truncated toward zero; by zero gives 0; the most negative value by -1 gives itself.</summary>
    public static int operator_div(int a, int b) => b == 0 ? 0 : b == -1 ? unchecked(-a) : a / b;

    /// <summary>
    /// The -1 case stands apart because long.MinValue / -1 throws even when unchecked, while
    /// negation wraps back to long.MinValue.
    /// </summary>
    public static long operator_div(long a, long b) => b == 0 ? 0 : b == -1 ? unchecked(-a) : a / b;

    /// <summary>
    /// Needs no zero test: 1 / 0 gives infinity and 0 / 0 gives NaN.
    /// </summary>
    public static float operator_div(float a, float b) => a / b;

    public static double operator_div(double a, double b) => a / b;

    /// <summary>Remainder with the dividend's sign; by zero gives the dividend; by -1 gives 0.</summary>
    public static int operator_mod(int a, int b) => b == 0 ? a : b == -1 ? 0 : a % b;

    public static long operator_mod(long a, long b) => b == 0 ? a : b == -1 ? 0 : a % b;

    public static int operator_negate(int a) => unchecked(-a);

    public static long operator_negate(long a) => unchecked(-a);

    public static float operator_negate(float a) => -a;

    public static double operator_negate(double a) => -a;
}
