using System.Text;
using Framework.Core;
using Tessaro.Engine;

namespace Framework;

/// <summary>
/// Keeps the most recent formatted messages, and separately the most recent errors and exceptions, for
/// inspection tools. Every dispatched message is cached: the type filters are stored but not applied.
/// </summary>
public class LogCache : Logger
{
    private static readonly StringBuilder sb = new();

    /// <summary>The cache constructed last.</summary>
    public static LogCache? Instance { get; private set; }

    /// <summary>Oldest first, at most <see cref="allHistoryCount"/> texts.</summary>
    public readonly List<string> listAllHistoryLogs = new();

    /// <summary>Errors and exceptions only, oldest first, at most <see cref="errorAndExceptionCount"/> texts.</summary>
    public readonly List<string> listErrorLogs = new();

    /// <summary>0 or less keeps no history.</summary>
    public readonly int allHistoryCount;

    /// <summary>0 or less keeps no errors.</summary>
    public readonly int errorAndExceptionCount;

    public LogCache(int allHistoryCount, int errorAndExceptionCount)
    {
        this.allHistoryCount = allHistoryCount;
        this.errorAndExceptionCount = errorAndExceptionCount;
        Instance = this;
    }

    public override bool logEnabled { get; set; }

    public override LogType filterLogType { get; set; } = LogType.Error;

    public override bool showStacktrace { get; set; }

    public override LogType filterStacktraceLogType { get; set; } = LogType.Error;

    /// <summary>Caches the message; its trace is kept only while <see cref="logEnabled"/> is set.</summary>
    public override void Log(LogType logType, string message, EngineObject? context, string? stacktrace)
    {
        var text = GetFormattedLog(logType, message, null, logEnabled ? stacktrace : null);
        Keep(listAllHistoryLogs, allHistoryCount, text);
        if (logType is LogType.Error or LogType.Exception)
        {
            Keep(listErrorLogs, errorAndExceptionCount, text);
        }
    }

    public override void LogException(Exception exception, EngineObject? context) =>
        Log(LogType.Exception, Framework.Log.FormatInnerException(exception), context, null);

    /// <summary>"frame: PREFIX - message", then an empty line and the trace when one is given.</summary>
    public static string GetFormattedLog(LogType logType, string message, EngineObject? context, string? stacktrace)
    {
        lock (sb)
        {
            sb.Clear();
            sb.Append(SystemUpdaterComponent.frameCount).Append(": ").Append(LogTypePrefixes.For(logType)).Append(message);
            if (stacktrace != null)
            {
                sb.Append("\n\n").Append(stacktrace);
            }
            return sb.ToString();
        }
    }

    private static void Keep(List<string> list, int capacity, string text)
    {
        if (capacity <= 0)
        {
            return;
        }
        if (list.Count >= capacity)
        {
            list.RemoveAt(0);
        }
        list.Add(text);
    }

    internal static void ResetForTests() => Instance = null;
}
