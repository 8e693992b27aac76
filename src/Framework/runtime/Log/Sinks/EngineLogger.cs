using Tessaro.Engine;

namespace Framework;

/// <summary>
/// Writes every message to the engine's own console handler, the one the log front took over, so the
/// console shows the system's messages as well as the engine's.
/// </summary>
public class EngineLogger : Logger
{
    static EngineLogger()
    {
        Framework.Log.InitEngineLogger();
    }

    /// <summary>The engine's handler that the log front found when it took over.</summary>
    internal static ILogHandler Handler => Framework.Log.EngineDefaultLogHandler;

    public override bool logEnabled { get; set; } = true;

    public override LogType filterLogType { get; set; } = LogType.Error;

    public override bool showStacktrace { get; set; }

    public override LogType filterStacktraceLogType { get; set; } = LogType.Log;

    /// <summary>The message, and with a trace an empty line and the trace, written as they stand.</summary>
    public override void Log(LogType logType, string message, EngineObject? context, string? stacktrace)
    {
        if (!IsLogTypeAllowed(logType))
        {
            return;
        }
        if (stacktrace != null && IsStacktraceAllowed(logType))
        {
            Handler.LogFormat(logType, context, "{0}\n\n{1}", message, stacktrace);
        }
        else
        {
            Handler.LogFormat(logType, context, "{0}", message);
        }
    }

    public override void LogException(Exception exception, EngineObject? context) =>
        Handler.LogException(exception, context);
}
