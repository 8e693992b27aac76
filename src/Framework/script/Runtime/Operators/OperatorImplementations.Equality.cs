namespace QuilScript;

public sealed partial class OperatorImplementations
{
    public static bool operator_equal(int a, int b) => a == b;

    public static bool operator_equal(long a, long b) => a == b;

    public static bool operator_equal(float a, float b) => a == b;

    public static bool operator_equal(double a, double b) => a == b;

    public static bool operator_equal(bool a, bool b) => a == b;

    /// <summary>By content, ordinal; two absent texts are equal.</summary>
    public static bool operator_equal(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);

    /// <summary>Same enumeration type and same value.</summary>
    public static bool operator_equal(Enum? a, Enum? b) => a == null ? b == null : a.Equals(b);

    /// <summary>Both absent is true; otherwise the left value's own equality test (different boxed types are unequal).</summary>
    public static bool operator_equal(object? a, object? b) => a == null ? b == null : a.Equals(b);

    public static bool operator_diff(int a, int b) => !operator_equal(a, b);

    public static bool operator_diff(long a, long b) => !operator_equal(a, b);

    public static bool operator_diff(float a, float b) => !operator_equal(a, b);

    public static bool operator_diff(double a, double b) => !operator_equal(a, b);

    public static bool operator_diff(bool a, bool b) => !operator_equal(a, b);

    public static bool operator_diff(string? a, string? b) => !operator_equal(a, b);

    public static bool operator_diff(Enum? a, Enum? b) => !operator_equal(a, b);

    public static bool operator_diff(object? a, object? b) => !operator_equal(a, b);
}
