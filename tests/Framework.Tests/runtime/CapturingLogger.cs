/*
 * Collects log lines, exceptions and context properties in public lists, in order of arrival, for
 * tests to inspect. Only Log consults a filter, the inherited IsLogTypeAllowed; exceptions and
 * properties are stored unconditionally.
 */
using Framework;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.runtime;

/// <summary>A sink that lets everything through and keeps what it receives.</summary>
internal sealed class CapturingLogger : Logger
{
    public readonly List<(LogType Type, string Message, string? Stacktrace)> Lines = new();
    public readonly List<Exception> Exceptions = new();
    public readonly List<(string Key, object? Value)> Properties = new();

    public override bool logEnabled { get; set; } = true;

    public override LogType filterLogType { get; set; } = LogType.Log;

    public override bool showStacktrace { get; set; }

    public override LogType filterStacktraceLogType { get; set; } = LogType.Log;

    /// <summary>
    /// Evaluated lazily, so each enumeration reflects the lines held at that time.
    /// </summary>
    public IEnumerable<string> Messages => Lines.Select(line => line.Message);

    public override void Log(LogType logType, string message, EngineObject? context, string? stacktrace)
    {
        if (IsLogTypeAllowed(logType))
        {
            // The context object is dropped; only type, message and stack trace are kept.
            Lines.Add((logType, message, stacktrace));
        }
    }

    public override void LogException(Exception exception, EngineObject? context) => Exceptions.Add(exception);

    public override void AddContextProperty(string key, object? value) => Properties.Add((key, value));
}
