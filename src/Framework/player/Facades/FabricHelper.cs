using Framework.Core;

namespace Framework.Player;

/// <summary>
/// The crash-report service's front. No crash-report service is part of this build: every entry point
/// keeps its arguments and does nothing, so callers can invoke it at its fixed moments.
/// </summary>
public static class FabricHelper
{
    public enum ShareMethod
    {
        Twitter = 0,
        Facebook = 1,
        Youtube = 2,
    }

    /// <summary>Called first of all during start-up: makes this front the place where the framework's lower layers report non-fatal problems.</summary>
    public static void Init() => FrameworkState.ReportNonFatal = LogException;

    public static void DisableFabricForThisInstall()
    {
    }

    public static void TestLogException()
    {
    }

    /// <summary>Reports a named non-fatal problem with its reason.</summary>
    public static void LogException(string name, string reason)
    {
    }

    public static void SetCrashProperties(string key, string value)
    {
    }

    public static void AddCrashLog(string text)
    {
    }

    public static void LogEvent(string eventName, string details)
    {
    }

    public static void LogEvent(string eventName, IDictionary<string, object?> properties)
    {
    }

    public static void LogEvent(string eventName, string? name0 = null, object? value0 = null, string? name1 = null, object? value1 = null,
        string? name2 = null, object? value2 = null, string? name3 = null, object? value3 = null, string? name4 = null, object? value4 = null)
    {
    }

    public static void LogShare(ShareMethod method)
    {
    }
}
