using Tessaro.Engine;

namespace Framework;

public static partial class Log
{
    /// <summary>Installed as the engine's log handler, so what the engine logs reaches the sinks too.</summary>
    public sealed class InternalLogHandler : ILogHandler
    {
        public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args) =>
            Log.LogFormat(logType, context, format, args);

        public void LogException(System.Exception exception, EngineObject? context) =>
            Log.LogException(exception, context);
    }
}
