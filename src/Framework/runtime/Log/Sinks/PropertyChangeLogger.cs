/*
 * Property changes go straight to the inherited WriteLine, sharing its buffering, flushing and
 * rotation, while ordinary messages and exceptions are dropped.
 */
using Tessaro.Engine;

namespace Framework;

/// <summary>A file sink that records only context-property changes, one "FRAME[n]: key = value" line each.</summary>
public class PropertyChangeLogger : FileLogger
{
    private const long PropertySizeLimit = 2000000;

    public PropertyChangeLogger(string filePath)
        : base(filePath, null, PropertySizeLimit)
    {
    }

    public override bool IsLogTypeAllowed(LogType logType) => true;

    public override void Log(LogType logType, string message, EngineObject? context, string? stacktrace)
    {
    }

    public override void LogException(Exception exception, EngineObject? context)
    {
    }

    /// <summary>
    /// LogType.Log has an empty prefix, so only the pair follows the frame number; a null value
    /// leaves nothing after the equals sign.
    /// </summary>
    public override void AddContextProperty(string key, object? value) =>
        WriteLine(LogType.Log, string.Format("{0} = {1}", key, value), null);
}
