using System.Globalization;
using Framework.Helpers;

namespace QuilScript;

/// <summary>
/// Conversions of <see cref="ScriptValue"/>s: conditions, casts, type defaults. The common primitive cases
/// run inline; everything else takes the same road as the host converter, so the results are identical.
/// </summary>
internal static class ValueConversions
{
    /// <summary>
    /// A condition's value as a boolean: null is false, a number is true when not zero, a text must read
    /// "true" or "false" in any case; any other value is an error.
    /// </summary>
    public static bool ToCondition(in ScriptValue value) => value.Kind switch
    {
        ValueKind.Boolean => value.BooleanValue,
        ValueKind.Null => false,
        ValueKind.Byte or ValueKind.Int16 or ValueKind.Int32 or ValueKind.Int64 or ValueKind.UInt64 => value.Int64Value != 0,
        ValueKind.Single => value.SingleValue != 0f,
        ValueKind.Double => value.DoubleValue != 0d,
        _ => Convert.ToBoolean(value.ToObject(), CultureInfo.InvariantCulture),
    };

    /// <summary>The default of a type: a zero value for value types, null otherwise.</summary>
    public static ScriptValue Default(Type type)
    {
        if (!type.IsValueType)
        {
            return ScriptValue.Null;
        }
        if (type == typeof(int))
        {
            return ScriptValue.FromInt32(0);
        }
        if (type == typeof(float))
        {
            return ScriptValue.FromSingle(0f);
        }
        if (type == typeof(bool))
        {
            return ScriptValue.FromBoolean(false);
        }
        return ScriptValue.FromObject(Activator.CreateInstance(type));
    }

    /// <summary>
    /// The cast of a value to a type: null gives the type's default, a value of that type is kept, two
    /// convertible kinds use the general change of type (halves round to even), otherwise the host
    /// converter's operator-based path. A value that cannot be converted raises the converter's error.
    /// </summary>
    public static ScriptValue ConvertTo(in ScriptValue value, Type target)
    {
        if (value.IsNull)
        {
            return Default(target);
        }
        if (value.RuntimeType == target)
        {
            return value;
        }
        if (TryConvertPrimitive(value, target, out ScriptValue converted))
        {
            return converted;
        }
        if (target.IsEnum)
        {
            // The host converter refuses numbers and names here; a script's cast into an enumeration takes them.
            return ScriptValue.FromObject(ConvertAny.ToEnumeration(value.ToObject()!, target));
        }
        return ScriptValue.FromObject(ConvertAny.ConvertByType(value.ToObject(), target));
    }

    private static bool TryConvertPrimitive(in ScriptValue value, Type target, out ScriptValue result)
    {
        result = default;
        if (value.Kind is ValueKind.Null or ValueKind.Reference or ValueKind.Char or ValueKind.Text)
        {
            return false;
        }
        if (target == typeof(int))
        {
            result = ScriptValue.FromInt32(value.Kind switch
            {
                ValueKind.Boolean => Convert.ToInt32(value.BooleanValue),
                ValueKind.Single => Convert.ToInt32(value.SingleValue),
                ValueKind.Double => Convert.ToInt32(value.DoubleValue),
                ValueKind.UInt64 => Convert.ToInt32(unchecked((ulong)value.Int64Value)),
                _ => Convert.ToInt32(value.Int64Value),
            });
            return true;
        }
        if (target == typeof(long))
        {
            result = ScriptValue.FromInt64(value.Kind switch
            {
                ValueKind.Boolean => Convert.ToInt64(value.BooleanValue),
                ValueKind.Single => Convert.ToInt64(value.SingleValue),
                ValueKind.Double => Convert.ToInt64(value.DoubleValue),
                ValueKind.UInt64 => Convert.ToInt64(unchecked((ulong)value.Int64Value)),
                _ => value.Int64Value,
            });
            return true;
        }
        if (target == typeof(float))
        {
            result = ScriptValue.FromSingle(value.Kind switch
            {
                ValueKind.Boolean => Convert.ToSingle(value.BooleanValue),
                ValueKind.Single => value.SingleValue,
                ValueKind.Double => (float)value.DoubleValue,
                ValueKind.UInt64 => unchecked((ulong)value.Int64Value),
                _ => value.Int64Value,
            });
            return true;
        }
        if (target == typeof(double))
        {
            result = ScriptValue.FromDouble(value.Kind switch
            {
                ValueKind.Boolean => Convert.ToDouble(value.BooleanValue),
                ValueKind.Single => value.SingleValue,
                ValueKind.Double => value.DoubleValue,
                ValueKind.UInt64 => unchecked((ulong)value.Int64Value),
                _ => value.Int64Value,
            });
            return true;
        }
        if (target == typeof(bool))
        {
            result = ScriptValue.FromBoolean(ToCondition(value));
            return true;
        }
        return false;
    }
}
