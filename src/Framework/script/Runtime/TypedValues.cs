/*
 * Moves values between ScriptValue and a fixed set of types. CanCarry is consulted once, when a
 * typed call is built; TryRead then checks an argument's kind at each call, and Write wraps the
 * result. Keep their type lists in step: a type CanCarry accepts but TryRead lacks would make
 * every read of it fail.
 */
using System.Runtime.CompilerServices;

namespace QuilScript;

/// <summary>
/// Reads a script value as a number, boolean or text of the exact kind a typed call expects, and writes one
/// back, without boxing. The type tests fold away when the generic code is compiled for each type.
/// </summary>
internal static class TypedValues
{
    /// <summary>
    /// Matches exact types, so an enum, a byte or a nullable int is refused.
    /// </summary>
    public static bool CanCarry(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(float) || type == typeof(double) || type == typeof(bool) || type == typeof(string);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryRead<T>(in ScriptValue value, out T result)
    {
        if (typeof(T) == typeof(int) && value.Kind == ValueKind.Int32)
        {
            int read = value.Int32Value;
            // T is int in this branch, so the reinterpretation changes no bits and avoids a cast
            // through object.
            result = Unsafe.As<int, T>(ref read);
            return true;
        }
        // An Int32 is accepted too, as its bits are stored sign-extended: -1 reads as -1L. The
        // reverse is refused, so an Int64 of 5 does not read as int.
        if (typeof(T) == typeof(long) && value.Kind is ValueKind.Int64 or ValueKind.Int32)
        {
            long read = value.Int64Value;
            result = Unsafe.As<long, T>(ref read);
            return true;
        }
        if (typeof(T) == typeof(float) && value.Kind == ValueKind.Single)
        {
            float read = value.SingleValue;
            result = Unsafe.As<float, T>(ref read);
            return true;
        }
        if (typeof(T) == typeof(double) && value.Kind == ValueKind.Double)
        {
            double read = value.DoubleValue;
            result = Unsafe.As<double, T>(ref read);
            return true;
        }
        if (typeof(T) == typeof(bool) && value.Kind == ValueKind.Boolean)
        {
            bool read = value.BooleanValue;
            result = Unsafe.As<bool, T>(ref read);
            return true;
        }
        // Null reads as a null string, and a text under construction is produced by ToObject. Any
        // other object fails.
        if (typeof(T) == typeof(string) && value.ToObject() is var text && text is string or null)
        {
            result = (T)text!;
            return true;
        }
        result = default!;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ScriptValue Write<T>(T value)
    {
        if (typeof(T) == typeof(int))
        {
            return ScriptValue.FromInt32(Unsafe.As<T, int>(ref value));
        }
        if (typeof(T) == typeof(long))
        {
            return ScriptValue.FromInt64(Unsafe.As<T, long>(ref value));
        }
        if (typeof(T) == typeof(float))
        {
            return ScriptValue.FromSingle(Unsafe.As<T, float>(ref value));
        }
        if (typeof(T) == typeof(double))
        {
            return ScriptValue.FromDouble(Unsafe.As<T, double>(ref value));
        }
        if (typeof(T) == typeof(bool))
        {
            return ScriptValue.FromBoolean(Unsafe.As<T, bool>(ref value));
        }
        // Strings end up here: null becomes the Null value, any other a Reference.
        return ScriptValue.FromObject(value);
    }
}
