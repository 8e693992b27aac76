using Tessaro.Engine;

namespace Framework;

/// <summary>
/// The crash-report sink: it accepts errors and exceptions and does nothing with them. It never asks for
/// stack traces, so it never makes the front build them.
/// </summary>
public class FabricLogger : Logger
{
    public FabricLogger()
    {
        filterLogType = LogType.Exception;
    }

    public override bool logEnabled
    {
        get => false;
        set { }
    }

    public override LogType filterLogType { get; set; }

    public override bool showStacktrace
    {
        get => false;
        set { }
    }

    public override LogType filterStacktraceLogType { get; set; }

    public override bool IsLogTypeAllowed(LogType logType) => logType is LogType.Error or LogType.Exception;

    public override void Log(LogType logType, string message, EngineObject? context, string? stacktrace)
    {
    }

    public override void LogException(Exception exception, EngineObject? context)
    {
    }

    public override void AddContextProperty(string key, object? value)
    {
    }

    /// <summary>The object's text form, "Null" for none.</summary>
    public static string GetString(object? obj) => obj == null ? "Null" : obj.ToString() ?? "";
}
