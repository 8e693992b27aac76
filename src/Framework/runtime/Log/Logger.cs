using Tessaro.Engine;

namespace Framework;

/// <summary>
/// Base of every log sink. The type filters compare message kinds by number: a filter lets through every
/// kind up to and including itself, and exceptions pass every enabled sink.
/// </summary>
public abstract class Logger
{
    public abstract bool logEnabled { get; set; }

    /// <summary>The highest message kind let through.</summary>
    public abstract LogType filterLogType { get; set; }

    public abstract bool showStacktrace { get; set; }

    public abstract LogType filterStacktraceLogType { get; set; }

    public virtual bool IsLogTypeAllowed(LogType logType) =>
        logEnabled && PassesFilter(logType, filterLogType);

    public virtual bool IsStacktraceAllowed(LogType logType) =>
        logEnabled && showStacktrace && PassesFilter(logType, filterStacktraceLogType);

    /// <summary>One message; <paramref name="stacktrace"/> is the annotated trace or none.</summary>
    public abstract void Log(LogType logType, string message, EngineObject? context, string? stacktrace);

    public abstract void LogException(Exception exception, EngineObject? context);

    public virtual void AddContextProperty(string key, object? value)
    {
    }

    private static bool PassesFilter(LogType logType, LogType filter) =>
        logType == LogType.Exception || (filter != LogType.Exception && logType <= filter);
}
