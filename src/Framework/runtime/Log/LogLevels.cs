using Tessaro.Engine;

namespace Framework;

public static partial class Log
{
    // "Direct" texts are sent as they stand; "formatted" texts are filled with their arguments when there is
    // at least one. Category lines and exception texts are finished before they are sent, so braces inside
    // them are never read as placeholders. Each level call runs inside a profiler sample on the main thread.

    public static void Debug(object? message)
    {
        if (DebugLogEnabled)
        {
            using var sample = new ProfileScope("Log.Debug");
            LogMessage(LogType.Log, message?.ToString() ?? "", null);
        }
    }

    public static void Debug(string message)
    {
        if (DebugLogEnabled)
        {
            using var sample = new ProfileScope("Log.Debug");
            LogMessage(LogType.Log, message, null);
        }
    }

    public static void Debug(string message, params object?[] args)
    {
        if (DebugLogEnabled)
        {
            using var sample = new ProfileScope("Log.Debug (args)");
            LogMessage(LogType.Log, Fill(message, args), null);
        }
    }

    public static void DebugCategory(string? category, string? message, params object?[] args)
    {
        if (DebugLogEnabled)
        {
            using var sample = new ProfileScope("Log.DebugCategory");
            SendCategory(LogType.Log, category, message, args);
        }
    }

    public static void Trace(string message)
    {
        using var sample = new ProfileScope("Log.Trace");
        LogMessage(LogType.Log, message, null);
    }

    public static void Trace(string message, params object?[] args)
    {
        using var sample = new ProfileScope("Log.Trace (args)");
        LogMessage(LogType.Log, Fill(message, args), null);
    }

    public static void TraceCategory(string? category, string? message, params object?[] args)
    {
        using var sample = new ProfileScope("Log.TraceCategory");
        SendCategory(LogType.Log, category, message, args);
    }

    public static void Warning(string message)
    {
        using var sample = new ProfileScope("Log.Warning");
        LogMessage(LogType.Warning, message, null);
    }

    public static void Warning(string message, params object?[] args)
    {
        using var sample = new ProfileScope("Log.Warning (args)");
        LogMessage(LogType.Warning, Fill(message, args), null);
    }

    public static void WarningCategory(string? category, string? message, params object?[] args)
    {
        using var sample = new ProfileScope("Log.WarningCategory");
        SendCategory(LogType.Warning, category, message, args);
    }

    public static void Error(string message)
    {
        using var sample = new ProfileScope("Log.Error");
        LogMessage(LogType.Error, message, null);
    }

    public static void Error(string message, params object?[] args)
    {
        using var sample = new ProfileScope("Log.Error (args)");
        LogMessage(LogType.Error, Fill(message, args), null);
    }

    public static void ErrorCategory(string? category, string? message, params object?[] args)
    {
        using var sample = new ProfileScope("Log.ErrorCategory");
        SendCategory(LogType.Error, category, message, args);
    }

    /// <summary>Logs the exception chain text at Error level.</summary>
    public static void Exception(System.Exception ex) => LogMessage(LogType.Error, FormatInnerException(ex), null);

    /// <summary>Logs the introduction (filled with <paramref name="args"/>), a line break and the exception chain text.</summary>
    public static void Exception(System.Exception ex, string? introMessage, params object?[] args)
    {
        if (string.IsNullOrEmpty(introMessage))
        {
            Exception(ex);
            return;
        }
        LogMessage(LogType.Error, Fill(introMessage, args) + "\n" + FormatInnerException(ex), null);
    }

    /// <summary>
    /// Logs the exception as a category line at Error level: the chain text alone, or the introduction, a line
    /// break and the chain text. A disabled category drops the whole message.
    /// </summary>
    public static void ExceptionCategory(string? category, System.Exception ex, string? introMessage = null,
        params object?[] args)
    {
        var line = string.IsNullOrEmpty(introMessage)
            ? FormatMessage(category, FormatInnerException(ex), [])
            : FormatMessage(category, introMessage, args);
        if (line != null)
        {
            LogMessage(LogType.Error, string.IsNullOrEmpty(introMessage) ? line : line + "\n" + FormatInnerException(ex), null);
        }
    }

    /// <summary>
    /// The category line of a message: none when the category is configured and disabled, the bare text when
    /// the category is missing or empty.
    /// </summary>
    public static string? FormatMessage(string? category, string? message, params object?[]? args)
    {
        var text = args is { Length: > 0 } ? string.Format(message ?? "", args) : message ?? "";
        if (string.IsNullOrEmpty(category))
        {
            return text;
        }
        var color = DefaultCategory.Color;
        if (CategoryMap.TryGetValue(category, out var configured))
        {
            if (!configured.Enabled)
            {
                return null;
            }
            color = configured.Color;
        }
        return string.Format(categoryFormat, color, category, text);
    }

    /// <summary>Innermost exception first; each inner text is followed by a line of 71 "=" and a line break.</summary>
    public static string FormatInnerException(System.Exception e)
    {
        var own = e.Message + TraceWithoutBuildPaths(e.StackTrace);
        return e.InnerException == null ? own : FormatInnerException(e.InnerException) + ExceptionSeparator + own;
    }

    /// <summary>
    /// As <see cref="FormatInnerException(System.Exception)"/>, but the traces carry no source file and line:
    /// the runtime then reads no debug symbols, which makes a warning on a path such as start-up cheap.
    /// </summary>
    public static string FormatInnerExceptionWithoutSourceInfo(System.Exception e)
    {
        var own = e.Message + TraceWithoutSourceInfo(e);
        return e.InnerException == null ? own : FormatInnerExceptionWithoutSourceInfo(e.InnerException) + ExceptionSeparator + own;
    }

    private static string? TraceWithoutSourceInfo(System.Exception e)
    {
        var trace = new System.Diagnostics.StackTrace(e, false);
        return trace.FrameCount == 0 ? null : trace.ToString().TrimEnd('\r', '\n');
    }

    private static readonly string ExceptionSeparator = new string('=', 71) + "\n";

    private static string Fill(string message, object?[] args) =>
        args.Length > 0 ? string.Format(message, args) : message;

    private static void SendCategory(LogType logType, string? category, string? message, object?[] args)
    {
        var line = FormatMessage(category, message, args);
        if (line != null)
        {
            LogMessage(logType, line, null);
        }
    }

    /// <summary>A profiler sample around one level call, taken only on the main thread; allocates nothing.</summary>
    private readonly ref struct ProfileScope
    {
        private readonly bool active;

        public ProfileScope(string label)
        {
            active = ProfilingHere;
            if (active)
            {
                EngineProfiler.BeginSample(label);
            }
        }

        public void Dispose()
        {
            if (active)
            {
                EngineProfiler.EndSample();
            }
        }
    }
}
