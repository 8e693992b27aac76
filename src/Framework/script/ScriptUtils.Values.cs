using Framework;

namespace QuilScript;

public static partial class ScriptUtils
{
    public static string? GetTypeName(object? obj) => obj?.GetType().FullName;

    /// <summary>A zero value of a value type (boxed), or null for any other type.</summary>
    public static object? GetDefault(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    /// <summary>The enumerator of an enumeration type whose number is <paramref name="val"/>; other types are not supported.</summary>
    public static object? Convert(object val, Type? typeTo)
    {
        if (typeTo != null && typeTo.IsEnum)
        {
            return Enum.ToObject(typeTo, val);
        }
        Log.Error(ScriptMessages.ConvertNotImplemented, val, typeTo);
        return null;
    }

    /// <summary>As <see cref="Convert(object, Type)"/> with the type by name; a type scripts may not use is refused, not handed out as a value.</summary>
    public static object? Convert(object val, string typeTo)
    {
        Type? type = GetType(typeTo);
        if (ScriptSandbox.IsDenied(type))
        {
            throw new ScriptException(ScriptMessages.Format(ScriptMessages.NotAvailableToScripts, type!.FullName));
        }
        return Convert(val, type);
    }

    public static T[] CreateArray<T>(params T[] values) => values;

    /// <summary>A new text array with the same items; an item that is neither a text nor null is an invalid cast.</summary>
    public static string?[] CreateArrayOfString(params object?[] allParams)
    {
        var texts = new string?[allParams.Length];
        for (int i = 0; i < allParams.Length; i++)
        {
            texts[i] = (string?)allParams[i];
        }
        return texts;
    }

    /// <summary>True for null, the empty text and texts made only of control characters and blanks (code 32 or less, or 127).</summary>
    public static bool IsNullOrBlank(string? str)
    {
        if (str == null)
        {
            return true;
        }
        foreach (char c in str)
        {
            if (c > ' ' && c != '\u007f')
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Compares tick counts only; the kind of the dates is not considered.</summary>
    public static bool IsFirstDatePreviousSecond(DateTime firstDateTime, DateTime secondDateTime) => firstDateTime.Ticks < secondDateTime.Ticks;

    public static void DebugInspector(object? obj) => Log.Debug((object)(ScriptMessages.DebugInspector + obj));
}
