namespace Tessaro.Engine;

/// <summary>
/// The engine's log entry point. Everything the engine reports (exceptions in callbacks and routines,
/// failed loads) goes through <see cref="Handler"/>, which the framework may replace with its own.
/// </summary>
public static class EngineLog
{
    private static readonly StackTraceLogType[] StackTraceTypes = new StackTraceLogType[5];

    public static ILogHandler DefaultHandler { get; } = new ConsoleLogHandler();

    public static ILogHandler Handler { get; set; } = DefaultHandler;

    /// <summary>Recorded per message kind; the desktop runtime captures traces through .NET itself.</summary>
    public static void SetStackTraceLogType(LogType logType, StackTraceLogType stackTraceType) =>
        StackTraceTypes[(int)logType] = stackTraceType;

    public static StackTraceLogType GetStackTraceLogType(LogType logType) => StackTraceTypes[(int)logType];

    public static void Log(LogType logType, string message, EngineObject? context = null) =>
        Handler.LogFormat(logType, context, "{0}", message);

    /// <summary>Reports an exception without ever throwing: a broken handler falls back to the console.</summary>
    public static void Exception(Exception exception, EngineObject? context = null)
    {
        try
        {
            Handler.LogException(exception, context);
        }
        catch (System.Exception handlerFailure)
        {
            if (!ReferenceEquals(Handler, DefaultHandler))
            {
                DefaultHandler.LogException(exception, context);
                DefaultHandler.LogException(handlerFailure, context);
            }
        }
    }

    /// <summary>
    /// Runs a callback of the game's (an event, a hook, a component's message) so that its failure is
    /// reported with <paramref name="context"/> and the caller goes on with the next.
    /// </summary>
    internal static void Guarded(Action callback, EngineObject? context = null)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Exception(e, context);
        }
    }

    /// <summary>As <see cref="Guarded(Action, EngineObject?)"/>, for a callback that takes one value.</summary>
    internal static void Guarded<T>(Action<T> callback, T argument, EngineObject? context = null)
    {
        try
        {
            callback(argument);
        }
        catch (Exception e)
        {
            Exception(e, context);
        }
    }

    internal static void Reset()
    {
        Handler = DefaultHandler;
        Array.Clear(StackTraceTypes);
    }
}
