namespace Tessaro.Engine;

/// <summary>Receives every message the engine logs. Replaceable through <see cref="EngineLog.Handler"/>.</summary>
public interface ILogHandler
{
    void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args);

    void LogException(Exception exception, EngineObject? context);
}
