/*
 * Writes messages and exceptions to standard output, taking one lock so that concurrent writes do
 * not interleave.
 */
using System.Globalization;

namespace Tessaro.Engine;

/// <summary>The engine's default handler: one line per message on standard output.</summary>
public sealed class ConsoleLogHandler : ILogHandler
{
    private readonly object _gate = new();

    public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args)
    {
        // Without arguments the format is written as it stands, so braces in it cannot throw.
        string text = args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
        lock (_gate)
        {
            // Only the Log kind goes unprefixed; a warning prints as "Warning: text".
            Console.Out.WriteLine(logType == LogType.Log ? text : logType + ": " + text);
        }
    }

    public void LogException(Exception exception, EngineObject? context)
    {
        lock (_gate)
        {
            Console.Out.WriteLine("Exception: " + exception);
        }
    }
}
