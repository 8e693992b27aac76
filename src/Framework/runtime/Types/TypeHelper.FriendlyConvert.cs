/*
 * Converts a loosely typed value to T by looking up its runtime type and T in the shared
 * _typeTools table. Text goes to ParseText, other built-in values to Convert.ChangeType or, for an
 * enum target, through int. Targets that IsPassThrough accepts are only cast. A failed conversion
 * throws; the default stands in for null alone.
 */
using System.Globalization;

namespace Framework.Helpers;

public static partial class TypeHelper
{
    /// <summary>
    /// The lenient conversion of configuration trees: texts are parsed by the target's own parser and
    /// built-in values changed with the general conversion, both under the invariant culture, because
    /// configuration trees are machine data. Raises when <paramref name="x"/> cannot become a <typeparamref name="T"/>.
    /// </summary>
    public static T FriendlyConvert<T>(object? x, T defaultValue)
    {
        if (x == null)
        {
            return defaultValue;
        }
        if (!_typeTools.TryGetValue(x.GetType(), out TypeTool? source))
        {
            return (T)x;
        }
        _typeTools.TryGetValue(typeof(T), out TypeTool? target);
        if (source.customId == FAST_TYPE.STRING)
        {
            // Text for a target outside the table is cast, not parsed, so a string meant for an
            // enum raises InvalidCastException.
            if (target == null || IsPassThrough(target.customId))
            {
                return (T)x;
            }
            return (T)ParseText((string)x, target.customId);
        }
        if (target != null)
        {
            if (IsPassThrough(target.customId))
            {
                return (T)x;
            }
            // Halves round to the even neighbour, so 2.5 becomes 2 for an int; a value out of
            // range raises OverflowException.
            return (T)Convert.ChangeType(x, typeof(T), CultureInfo.InvariantCulture);
        }
        if (typeof(T).IsEnum)
        {
            // The boxed int unboxes only into an enum whose underlying type is int, and undefined
            // numbers pass unchecked.
            return (T)(object)Convert.ToInt32(x, CultureInfo.InvariantCulture);
        }
        // Unboxing needs the exact type: an int fits int?, a long raises.
        return (T)x;
    }

    private static bool IsPassThrough(FAST_TYPE kind) => kind is FAST_TYPE.STRING or FAST_TYPE.OBJECT or FAST_TYPE.VOID;

    private static object ParseText(string text, FAST_TYPE kind)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        return kind switch
        {
            FAST_TYPE.BOOL => bool.Parse(text),
            FAST_TYPE.BYTE => byte.Parse(text, inv),
            FAST_TYPE.SBYTE => sbyte.Parse(text, inv),
            FAST_TYPE.CHAR => char.Parse(text),
            FAST_TYPE.FLOAT => float.Parse(text, inv),
            FAST_TYPE.DOUBLE => double.Parse(text, inv),
            FAST_TYPE.DECIMAL => decimal.Parse(text, inv),
            FAST_TYPE.SHORT => short.Parse(text, inv),
            FAST_TYPE.INT => int.Parse(text, inv),
            FAST_TYPE.LONG => long.Parse(text, inv),
            FAST_TYPE.USHORT => ushort.Parse(text, inv),
            FAST_TYPE.UINT => uint.Parse(text, inv),
            FAST_TYPE.ULONG => ulong.Parse(text, inv),
            _ => throw new InvalidCastException("No text parser for " + kind),
        };
    }
}
