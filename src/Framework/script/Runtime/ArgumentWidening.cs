/*
 * Each numeric method first switches on the value's kind and reads the common kinds straight from
 * the value, without a box. Kinds outside those arms go through Widen, which boxes the value and
 * checks its type against a table of bit masks, and Convert then changes the box to the target
 * type. Booleans and references skip the table, since a boolean parameter takes only a boolean or
 * null and a reference only needs an instance check. Rejected values end in the ArgumentException
 * that Mismatch builds.
 */
using System.Globalization;

namespace QuilScript;

/// <summary>
/// Passes a value to a parameter of a built-in operator the way the host's reflective invocation would:
/// null becomes the parameter type's default, primitives widen (never narrow), enumerations count as
/// their underlying number, and anything else fails with the invocation's own message.
/// </summary>
internal static class ArgumentWidening
{
    // Per source type code, the set of type codes it widens to (bit n = TypeCode n).
    private static readonly int[] WideningMasks = BuildMasks();

    private static int[] BuildMasks()
    {
        // The highest TypeCode is String, 18, so 19 slots let every code index the table. Codes
        // without a Set call below keep mask 0 and widen to nothing.
        var masks = new int[19];
        void Set(TypeCode from, params TypeCode[] to)
        {
            // The source's own bit is included, so an enumeration over int passes for an int
            // target. For Int32 the finished mask holds bits 9, 11, 13 and 14.
            masks[(int)from] = 1 << (int)from;
            foreach (TypeCode code in to)
            {
                masks[(int)from] |= 1 << (int)code;
            }
        }
        const TypeCode F = TypeCode.Single, D = TypeCode.Double;
        Set(TypeCode.Boolean);
        Set(TypeCode.Char, TypeCode.UInt16, TypeCode.UInt32, TypeCode.Int32, TypeCode.UInt64, TypeCode.Int64, F, D);
        Set(TypeCode.SByte, TypeCode.Int16, TypeCode.Int32, TypeCode.Int64, F, D);
        Set(TypeCode.Byte, TypeCode.Char, TypeCode.UInt16, TypeCode.Int16, TypeCode.UInt32, TypeCode.Int32, TypeCode.UInt64, TypeCode.Int64, F, D);
        Set(TypeCode.Int16, TypeCode.Int32, TypeCode.Int64, F, D);
        Set(TypeCode.UInt16, TypeCode.UInt32, TypeCode.Int32, TypeCode.UInt64, TypeCode.Int64, F, D);
        Set(TypeCode.Int32, TypeCode.Int64, F, D);
        Set(TypeCode.UInt32, TypeCode.UInt64, TypeCode.Int64, F, D);
        Set(TypeCode.Int64, F, D);
        Set(TypeCode.UInt64, F, D);
        Set(F, D);
        Set(D);
        return masks;
    }

    /// <summary>
    /// A long has no arm here and its mask lacks the Int32 bit, so even 5L throws instead of being
    /// narrowed.
    /// </summary>
    public static int ToInt32(in ScriptValue value) => value.Kind switch
    {
        ValueKind.Int32 or ValueKind.Byte or ValueKind.Int16 or ValueKind.Char => value.Int32Value,
        ValueKind.Null => 0,
        _ => Convert.ToInt32(Widen(value, TypeCode.Int32, typeof(int)), CultureInfo.InvariantCulture),
    };

    public static long ToInt64(in ScriptValue value) => value.Kind switch
    {
        ValueKind.Int64 or ValueKind.Int32 or ValueKind.Byte or ValueKind.Int16 or ValueKind.Char => value.Int64Value,
        ValueKind.Null => 0,
        _ => Convert.ToInt64(Widen(value, TypeCode.Int64, typeof(long)), CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Char needs its direct arm, because Convert.ToSingle refuses a boxed char. A ulong is kept as
    /// the bits of a signed long, so without the cast back ulong.MaxValue would become -1.
    /// </summary>
    public static float ToSingle(in ScriptValue value) => value.Kind switch
    {
        ValueKind.Single => value.SingleValue,
        ValueKind.Int64 or ValueKind.Int32 or ValueKind.Byte or ValueKind.Int16 or ValueKind.Char => value.Int64Value,
        ValueKind.UInt64 => unchecked((ulong)value.Int64Value),
        ValueKind.Null => 0f,
        _ => Convert.ToSingle(Widen(value, TypeCode.Single, typeof(float)), CultureInfo.InvariantCulture),
    };

    public static double ToDouble(in ScriptValue value) => value.Kind switch
    {
        ValueKind.Double => value.DoubleValue,
        ValueKind.Single => value.SingleValue,
        ValueKind.Int64 or ValueKind.Int32 or ValueKind.Byte or ValueKind.Int16 or ValueKind.Char => value.Int64Value,
        ValueKind.UInt64 => unchecked((ulong)value.Int64Value),
        ValueKind.Null => 0d,
        _ => Convert.ToDouble(Widen(value, TypeCode.Double, typeof(double)), CultureInfo.InvariantCulture),
    };

    public static bool ToBoolean(in ScriptValue value) => value.Kind switch
    {
        ValueKind.Boolean => value.BooleanValue,
        ValueKind.Null => false,
        _ => throw Mismatch(value.RuntimeType!, typeof(bool)),
    };

    /// <summary>A value for a reference-type parameter: null, or an instance of that type.</summary>
    public static object? ToReference(in ScriptValue value, Type parameterType)
    {
        object? obj = value.ToObject();
        if (obj != null && !parameterType.IsInstanceOfType(obj))
        {
            throw Mismatch(obj.GetType(), parameterType);
        }
        return obj;
    }

    /// <summary>
    /// Callers handle null first, so the box exists. It is returned unconverted; the mask admits
    /// only sources whose whole range fits the target, so the caller's Convert cannot overflow.
    /// </summary>
    private static object Widen(in ScriptValue value, TypeCode target, Type targetType)
    {
        object obj = value.ToObject()!;
        Type source = obj.GetType();
        // GetTypeCode gives an enumeration its underlying number's code. Strings, decimals and
        // other non-primitives become Object, whose mask is 0, and are refused.
        TypeCode code = source.IsPrimitive || source.IsEnum ? Type.GetTypeCode(source) : TypeCode.Object;
        if ((WideningMasks[(int)code] & (1 << (int)target)) == 0)
        {
            throw Mismatch(source, targetType);
        }
        return obj;
    }

    private static ArgumentException Mismatch(Type source, Type target) =>
        new(string.Format(CultureInfo.InvariantCulture, "Object of type '{0}' cannot be converted to type '{1}'.", source, target));
}
