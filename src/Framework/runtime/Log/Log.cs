using Framework.Collections;

namespace Framework;

/// <summary>
/// The static logging front: levels, category lines, exception chains and context properties, handed to
/// every registered sink. Until <c>Initialize</c> there are no sinks and messages go nowhere.
/// </summary>
public static partial class Log
{
    private const int StackTraceBufferCapacity = 6100;
    private const int PropertyCapacity = 32;

    private static readonly object dispatchLock = new();

    /// <summary>Start-up switches this off; the logging path itself does not consult it.</summary>
    public static bool Enabled = true;

    /// <summary>False silences every debug-level call.</summary>
    public static bool DebugLogEnabled = true;

    /// <summary>Used for categories that the configuration does not list.</summary>
    public static Category DefaultCategory = new("white", "Misc", true);

    public static Dictionary<string, Category> CategoryMap = new();

    /// <summary>Format of a categorised line: {0} colour, {1} category, {2} message.</summary>
    public static string categoryFormat = InitialCategoryFormat;

    internal const string InitialCategoryFormat = "<color={0}>[{1}]</color>: {2}";

    public static bool isMasterBuild = true;

    private static DictionaryNotReleased<string, object?> contextProperties = new(PropertyCapacity);
    private static DictionaryNotReleased<string, ListNotReleased<string>> propertyHistory = new(PropertyCapacity);
    private static StringFast stRet = new(StackTraceBufferCapacity);

    /// <summary>Hands a finished text to the sinks. The text is never parsed as a format again.</summary>
    internal static void Send(LogType logType, string text)
    {
        lock (dispatchLock)
        {
            Delivered?.Invoke(logType, text);
        }
    }

    internal static Action<LogType, string>? Delivered;

    internal static void ResetForTests()
    {
        lock (dispatchLock)
        {
            Enabled = true;
            DebugLogEnabled = true;
            DefaultCategory = new Category("white", "Misc", true);
            CategoryMap = new Dictionary<string, Category>();
            categoryFormat = InitialCategoryFormat;
            isMasterBuild = true;
            contextProperties = new DictionaryNotReleased<string, object?>(PropertyCapacity);
            propertyHistory = new DictionaryNotReleased<string, ListNotReleased<string>>(PropertyCapacity);
            stRet = new StringFast(StackTraceBufferCapacity);
            Delivered = null;
        }
    }
}
