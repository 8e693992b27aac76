using System.Globalization;

namespace Tessaro.Framework.Tests.script.Support;

/// <summary>The static types the random programs use.</summary>
internal enum T
{
    // Numeric kinds, widest last among the first four: a mixed operation takes the wider kind.
    Int,
    Long,
    Float,
    Double,
    Byte,
    Short,
    Bool,
    Text,
    Point,
    Obj,
}

/// <summary>
/// A fault planted in the C# side of one node kind, as a tier might compute it wrongly: the comparison with
/// the interpreter must notice it.
/// </summary>
public enum PlantedFault
{
    None,

    /// <summary>An int or long remainder by zero gives 0 instead of the dividend.</summary>
    RemainderByZeroIsZero,

    /// <summary>A cast of a float or double to an integer truncates instead of rounding half to even.</summary>
    CastTruncates,

    /// <summary>"c ? a : b" converts the chosen branch to the expression's static type.</summary>
    TernaryConvertsItsBranch,

    /// <summary>Texts compare in ordinal order instead of the invariant culture's.</summary>
    TextOrderOrdinal,

    /// <summary>A store into a variable converts the value to the variable's type.</summary>
    StoreConverts,

    /// <summary>A host method's object parameter receives the argument converted to its static type.</summary>
    ObjectArgumentConverted,
}

/// <summary>A run of a script that the model expects to fail, with the host error the interpreter's error wraps.</summary>
internal sealed class ScriptFailure(Type error) : Exception(error.Name)
{
    public Type Error { get; } = error;
}

/// <summary>
/// The script language's meaning of operators and conversions, in C#. Where the language differs from C#
/// on purpose, these compute the language's meaning: integer "/" by 0 gives 0 and by -1 the (wrapping)
/// negation, "%" by 0 gives the dividend and by -1 zero, arithmetic wraps, a mixed operation takes the
/// wider kind (int, long, float, double; byte and short count as int), a cast to an integer rounds half to
/// even, texts order in the invariant culture and compare for equality by ordinal.
/// </summary>
internal static class RandomProgramModel
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static bool IsNumeric(T type) => type is T.Int or T.Long or T.Float or T.Double or T.Byte or T.Short;

    public static bool IsInteger(T type) => type is T.Int or T.Long or T.Byte or T.Short;

    public static T OperationKind(T a, T b) => (T)Math.Max((int)Widened(a), (int)Widened(b));

    private static T Widened(T type) => type is T.Byte or T.Short ? T.Int : type;

    /// <summary>The types a value may have to be stored in a variable, parameter or host member of <paramref name="target"/> without a cast.</summary>
    public static T[] Accepted(T target) => target switch
    {
        T.Int => [T.Int, T.Byte],
        T.Long => [T.Long, T.Int, T.Byte, T.Short],
        T.Float => [T.Float, T.Int, T.Long, T.Byte, T.Short],
        T.Double => [T.Double, T.Float, T.Int, T.Long, T.Byte, T.Short],
        T.Short => [T.Short, T.Byte, T.Int],
        T.Obj => [T.Int, T.Long, T.Float, T.Double, T.Byte, T.Text, T.Point, T.Obj],
        _ => [target],
    };

    public static string TypeName(T type) => type switch
    {
        T.Int => "int",
        T.Long => "long",
        T.Float => "float",
        T.Double => "double",
        T.Byte => "byte",
        T.Short => "short",
        T.Bool => "bool",
        T.Text => "string",
        T.Point => "QsDiffPoint",
        _ => "object",
    };

    public static object? Default(T type) => type switch
    {
        T.Int => (object)0,
        T.Long => (object)0L,
        T.Float => (object)0f,
        T.Double => (object)0d,
        T.Byte => (object)(byte)0,
        T.Short => (object)(short)0,
        T.Bool => (object)false,
        _ => null,
    };

    /// <summary>The value converted to a numeric kind, as an operand or a host member's store converts it.</summary>
    public static object To(T kind, object? value) => kind switch
    {
        T.Int => (object)Convert.ToInt32(value, Invariant),
        T.Long => (object)Convert.ToInt64(value, Invariant),
        T.Float => (object)Convert.ToSingle(value, Invariant),
        T.Double => (object)Convert.ToDouble(value, Invariant),
        T.Byte => (object)Convert.ToByte(value, Invariant),
        _ => (object)Convert.ToInt16(value, Invariant),
    };

    /// <summary>A cast "(T) x": the general change of type, floating values rounding half to even.</summary>
    public static object Cast(T kind, object? value, PlantedFault fault)
    {
        if (fault == PlantedFault.CastTruncates && value is float or double && kind is T.Int or T.Long)
        {
            double truncated = Math.Truncate(Convert.ToDouble(value, Invariant));
            return kind == T.Int ? (object)(int)truncated : (object)(long)truncated;
        }
        return To(kind, value);
    }

    /// <summary>"x is T": false for null, else whether the run-time type converts (two convertible kinds always do).</summary>
    public static bool Is(object? value, Type type) =>
        value != null && (value.GetType() == type || (value is IConvertible && typeof(IConvertible).IsAssignableFrom(type)) || type.IsAssignableFrom(value.GetType()));

    /// <summary>"o as string": null when the value does not convert; a number's text in the invariant culture.</summary>
    public static string? AsText(object? value) => Is(value, typeof(string)) ? Convert.ToString(value, Invariant) : null;

    public static object Arithmetic(string op, T kind, object? x, object? y, PlantedFault fault) => kind switch
    {
        T.Int => Integer(op, (int)To(T.Int, x), (int)To(T.Int, y), fault),
        T.Long => Integer(op, (long)To(T.Long, x), (long)To(T.Long, y), fault),
        T.Float => Floating(op, (float)To(T.Float, x), (float)To(T.Float, y)),
        _ => Floating(op, (double)To(T.Double, x), (double)To(T.Double, y)),
    };

    public static bool Comparison(string op, T kind, object? x, object? y) => kind switch
    {
        T.Int => Compare(op, (int)To(T.Int, x), (int)To(T.Int, y)),
        T.Long => Compare(op, (long)To(T.Long, x), (long)To(T.Long, y)),
        T.Float => Compare(op, (float)To(T.Float, x), (float)To(T.Float, y)),
        _ => Compare(op, (double)To(T.Double, x), (double)To(T.Double, y)),
    };

    public static bool TextComparison(string op, string? a, string? b, PlantedFault fault) => op switch
    {
        "==" => string.Equals(a, b, StringComparison.Ordinal),
        "!=" => !string.Equals(a, b, StringComparison.Ordinal),
        _ => Order(op, string.Compare(a, b, fault == PlantedFault.TextOrderOrdinal ? StringComparison.Ordinal : StringComparison.InvariantCulture)),
    };

    private static object Integer(string op, int a, int b, PlantedFault fault) => op switch
    {
        "+" => unchecked(a + b),
        "-" => unchecked(a - b),
        "*" => unchecked(a * b),
        "/" => b == 0 ? 0 : b == -1 ? unchecked(-a) : a / b,
        "%" => b == 0 ? (fault == PlantedFault.RemainderByZeroIsZero ? 0 : a) : b == -1 ? 0 : a % b,
        "&" => a & b,
        "|" => a | b,
        _ => a ^ b,
    };

    private static object Integer(string op, long a, long b, PlantedFault fault) => op switch
    {
        "+" => unchecked(a + b),
        "-" => unchecked(a - b),
        "*" => unchecked(a * b),
        "/" => b == 0 ? 0L : b == -1 ? unchecked(-a) : a / b,
        "%" => b == 0 ? (fault == PlantedFault.RemainderByZeroIsZero ? 0L : a) : b == -1 ? 0L : a % b,
        "&" => a & b,
        "|" => a | b,
        _ => a ^ b,
    };

    private static object Floating(string op, float a, float b) => op switch
    {
        "+" => a + b,
        "-" => a - b,
        "*" => a * b,
        _ => a / b,
    };

    private static object Floating(string op, double a, double b) => op switch
    {
        "+" => a + b,
        "-" => a - b,
        "*" => a * b,
        _ => a / b,
    };

    private static bool Compare<TValue>(string op, TValue a, TValue b)
        where TValue : System.Numerics.IComparisonOperators<TValue, TValue, bool> => op switch
    {
        "<" => a < b,
        "<=" => a <= b,
        ">" => a > b,
        ">=" => a >= b,
        "==" => a == b,
        _ => a != b,
    };

    private static bool Order(string op, int order) => op switch
    {
        "<" => order < 0,
        "<=" => order <= 0,
        ">" => order > 0,
        _ => order >= 0,
    };

    /// <summary>The remainder the scripts use to keep an index in range: by zero the dividend, by -1 zero.</summary>
    public static int Mod(int a, int b) => b == 0 ? a : b == -1 ? 0 : a % b;

    public static long Mod(long a, long b) => b == 0 ? a : b == -1 ? 0 : a % b;

    /// <summary>
    /// Same run-time type and same value: a variable keeps the type of what was stored (a long variable given
    /// an int holds an int), so a tier that converts at the store differs. Floating values compare exactly.
    /// </summary>
    public static bool SameValue(object? expected, object? actual) => (expected, actual) switch
    {
        (null, null) => true,
        (null, _) or (_, null) => false,
        (QsDiffPoint a, QsDiffPoint b) => a.X == b.X && a.Y.Equals(b.Y),
        (List<int> a, List<int> b) => a.SequenceEqual(b),
        (List<object?> a, List<object?> b) => a.Count == b.Count && a.Zip(b).All(pair => SameValue(pair.First, pair.Second)),
        (Array a, Array b) => a.GetType() == b.GetType() && a.Length == b.Length
            && Enumerable.Range(0, a.Length).All(i => SameValue(a.GetValue(i), b.GetValue(i))),
        _ => expected.GetType() == actual.GetType() && expected.Equals(actual),
    };

    public static string Describe(object? value) => value switch
    {
        null => "null",
        string text => "'" + text + "' (String)",
        Array array => "[" + string.Join(",", array.Cast<object?>().Select(Describe)) + "]",
        List<int> list => "List[" + string.Join(",", list) + "]",
        List<object?> list => "[" + string.Join(", ", list.Select(Describe)) + "]",
        float number => number.ToString("R", Invariant) + " (Single)",
        double number => number.ToString("R", Invariant) + " (Double)",
        _ => value + " (" + value.GetType().Name + ")",
    };
}
