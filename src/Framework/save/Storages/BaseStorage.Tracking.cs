using System.Text;

namespace Framework.SaveManagement;

public abstract partial class BaseStorage
{
    internal const string BugEventName = "[BUG SAVE]";

    /// <summary>
    /// The save system's error report: an error line in category "Save" made of the error type and one
    /// "name: value" line per named parameter, and an analytics event queued on the main thread.
    /// </summary>
    public static void DebugTracking(string errorType, string? param1 = null, object? value1 = null,
        string? param2 = null, object? value2 = null, string? param3 = null, object? value3 = null,
        string? param4 = null, object? value4 = null)
    {
        Log.ErrorCategory(LocalStorage.LogId,
            BuildReport(errorType, param1, value1, param2, value2, param3, value3, param4, value4));
        var properties = new Dictionary<string, object?> { ["type"] = errorType };
        AddProperty(properties, param1, value1);
        AddProperty(properties, param2, value2);
        AddProperty(properties, param3, value3);
        AddProperty(properties, param4, value4);
        SaveServices.QueueOnMainThread(() => SaveServices.LogTrackingEvent(BugEventName, properties));
    }

    /// <summary>The information report: the same text as <see cref="DebugTracking"/> at trace level, without an event.</summary>
    public static void DebugTrackingInfo(string errorType, string? param1 = null, object? value1 = null,
        string? param2 = null, object? value2 = null, string? param3 = null, object? value3 = null,
        string? param4 = null, object? value4 = null)
    {
        Log.TraceCategory(LocalStorage.LogId,
            BuildReport(errorType, param1, value1, param2, value2, param3, value3, param4, value4));
    }

    internal static string BuildReport(string errorType, string? param1, object? value1, string? param2,
        object? value2, string? param3, object? value3, string? param4, object? value4)
    {
        var builder = new StringBuilder(errorType);
        AppendLine(builder, param1, value1);
        AppendLine(builder, param2, value2);
        AppendLine(builder, param3, value3);
        AppendLine(builder, param4, value4);
        return builder.ToString();
    }

    private static void AppendLine(StringBuilder builder, string? name, object? value)
    {
        if (!string.IsNullOrEmpty(name))
        {
            builder.Append('\n').Append(name).Append(": ").Append(value);
        }
    }

    private static void AddProperty(Dictionary<string, object?> properties, string? name, object? value)
    {
        if (!string.IsNullOrEmpty(name))
        {
            properties[name] = value;
        }
    }
}
