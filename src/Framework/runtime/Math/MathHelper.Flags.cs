/*
 * Treats enum values as 32-bit flag sets: ToInt converts the operands, a bitwise operator combines
 * them, and FromInt rebuilds the enum where one is returned.
 */
using System.Globalization;

public static partial class MathHelper
{
    /// <summary>True when the two values, as 32-bit integers, share a set bit.</summary>
    public static bool Contains<T>(this T val, T val2)
        where T : struct, Enum => (ToInt(val) & ToInt(val2)) != 0;

    public static T AddEnum<T>(this T val, T flag)
        where T : struct, Enum => FromInt<T>(ToInt(val) | ToInt(flag));

    public static T ToggleEnum<T>(this T val, T flag)
        where T : struct, Enum => FromInt<T>(ToInt(val) ^ ToInt(flag));

    public static T RemoveEnum<T>(this T val, T flag)
        where T : struct, Enum => FromInt<T>(ToInt(val) & ~ToInt(flag));

    /// <summary>
    /// Throws OverflowException when the underlying value does not fit an int, such as 0x80000000
    /// in a uint enum.
    /// </summary>
    private static int ToInt<T>(T value)
        where T : struct, Enum => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    private static T FromInt<T>(int value)
        where T : struct, Enum => (T)Enum.ToObject(typeof(T), value);
}
