/*
 * Resets the static log and registers a private sink that appends the type and message of each
 * call to one list, which both read-only properties draw on. Context and stack traces are dropped.
 */
using Framework;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.script.Support;

/// <summary>Records what the log front hands to its sinks while alive; Dispose puts the log back as it was.</summary>
internal sealed class ScriptLog : IDisposable
{
    private readonly Sink _sink = new();

    public ScriptLog()
    {
        Log.ResetForTests();
        Log.AddLogger(_sink);
    }

    public IReadOnlyList<string> Lines => [.. _sink.Lines.Select(line => line.Message)];

    /// <summary>
    /// Returns the live list, so entries logged later also appear in a result taken earlier; Lines
    /// copies the messages at the moment of the call.
    /// </summary>
    public IReadOnlyList<(LogType Type, string Message)> Entries => _sink.Lines;

    public void Dispose() => Log.ResetForTests();

    private sealed class Sink : Logger
    {
        public readonly List<(LogType Type, string Message)> Lines = [];

        public override bool logEnabled { get; set; } = true;

        public override LogType filterLogType { get; set; } = LogType.Log;

        public override bool showStacktrace { get; set; }

        public override LogType filterStacktraceLogType { get; set; } = LogType.Log;

        public override void Log(LogType logType, string message, EngineObject? context, string? stacktrace)
        {
            lock (Lines)
            {
                Lines.Add((logType, message));
            }
        }

        /// <summary>
        /// Goes through Log with only the exception's message, so its type name is missing from the
        /// recorded text.
        /// </summary>
        public override void LogException(Exception exception, EngineObject? context) => Log(LogType.Exception, exception.Message, context, null);
    }
}
