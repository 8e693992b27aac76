using System.Globalization;
using System.Text;
using Framework;
using Framework.Helpers;

namespace QuilScript;

/// <summary>
/// How script error reports write the values a call was made with. Development builds write the values;
/// release builds (<see cref="Log.isMasterBuild"/>) write only each value's type and, for a text, its
/// length, because arguments can carry what a player typed (a password field's content, say) and reports
/// end up in log files and crash reports.
/// </summary>
internal static class ScriptArgumentText
{
    /// <summary>The value's text in development builds; its type (and a text's length) in release builds.</summary>
    public static string Describe(object value)
    {
        if (!Log.isMasterBuild)
        {
            return value.ToString() ?? string.Empty;
        }
        return value is string text
            ? string.Format(CultureInfo.InvariantCulture, "<text of {0} chars>", text.Length)
            : "<" + value.GetType().FullName + ">";
    }

    /// <summary>Each value followed by its full type name in parentheses, joined by ", "; a null item is "null".</summary>
    public static string ValueTypes(object?[]? values)
    {
        if (!Log.isMasterBuild || values == null)
        {
            return ContainerHelper.GetFormattedValueTypes(values);
        }
        var builder = new StringBuilder();
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0)
            {
                builder.Append(", ");
            }
            object? value = values[i];
            builder.Append(value == null ? "null" : Describe(value) + "(" + value.GetType().FullName + ")");
        }
        return builder.ToString();
    }
}
