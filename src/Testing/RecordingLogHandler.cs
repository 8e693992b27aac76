/*
 * Keeps formatted log lines and exceptions in two separate lists, so the order between a message
 * and an exception is lost. One lock guards both lists.
 */
using Tessaro.Engine;

namespace Tessaro.Testing;

/// <summary>An engine log handler that keeps what it receives, for tests to read.</summary>
public sealed class RecordingLogHandler : ILogHandler
{
    private readonly object _gate = new();
    private readonly List<(LogType Type, string Message)> _messages = new();
    private readonly List<Exception> _exceptions = new();

    public IReadOnlyList<(LogType Type, string Message)> Messages
    {
        get
        {
            lock (_gate)
            {
                // A copy, so a test can enumerate it while other threads log; later entries do not
                // appear in it.
                return _messages.ToArray();
            }
        }
    }

    public IReadOnlyList<Exception> Exceptions
    {
        get
        {
            lock (_gate)
            {
                return _exceptions.ToArray();
            }
        }
    }

    public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args)
    {
        // Without arguments the text is kept verbatim, so a literal brace, as in "{x}", cannot
        // raise a FormatException.
        string text = args.Length == 0 ? format : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
        lock (_gate)
        {
            _messages.Add((logType, text));
        }
    }

    public void LogException(Exception exception, EngineObject? context)
    {
        lock (_gate)
        {
            _exceptions.Add(exception);
        }
    }

    public void Clear()
    {
        // Arrays handed out earlier keep their entries.
        lock (_gate)
        {
            _messages.Clear();
            _exceptions.Clear();
        }
    }
}
