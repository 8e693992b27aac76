using System.Globalization;

namespace QuilScript;

/// <summary>
/// Hands a script result to host code that expects a <typeparamref name="T"/>: null gives T's default, a
/// value of type T is returned as it is, a primitive number or flag whose conversion score to T is not
/// negative is converted (invariant culture); anything else is an invalid cast.
/// </summary>
internal static class TypedResult
{
    public static T Convert<T>(in ScriptValue value)
    {
        // These three read the inline value; the JIT drops the box for value-type instantiations.
        if (typeof(T) == typeof(int) && value.Kind == ValueKind.Int32)
        {
            return (T)(object)value.Int32Value;
        }
        if (typeof(T) == typeof(float) && value.Kind == ValueKind.Single)
        {
            return (T)(object)value.SingleValue;
        }
        if (typeof(T) == typeof(bool) && value.Kind == ValueKind.Boolean)
        {
            return (T)(object)value.BooleanValue;
        }
        object? obj = value.ToObject();
        if (obj == null)
        {
            return default!;
        }
        if (obj is T typed)
        {
            return typed;
        }
        Type runtimeType = obj.GetType();
        if (runtimeType.IsPrimitive && TypeConversion.CanConvert(runtimeType, typeof(T)) >= 0)
        {
            return (T)System.Convert.ChangeType(obj, typeof(T), CultureInfo.InvariantCulture);
        }
        return (T)obj;
    }
}
