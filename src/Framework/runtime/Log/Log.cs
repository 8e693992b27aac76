using System.Collections;
using Framework.Collections;
using Framework.Core;
using Tessaro.Engine;

namespace Framework;

/// <summary>
/// The static logging front: levels, category lines, exception chains and context properties, handed to
/// every registered sink. The first use takes over the engine's log handler, so what the engine logs goes
/// through the same sinks. Until <see cref="Initialize"/> there are no sinks and messages reach only the
/// log callback. Messages may come from any thread; one lock serialises trace building and the sink loop.
/// </summary>
public static partial class Log
{
    private const int PropertyCapacity = 32;

    private static readonly object dispatchLock = new();

    /// <summary>Start-up switches this off; the logging path itself does not consult it.</summary>
    public static bool Enabled = true;

    /// <summary>False silences every debug-level call.</summary>
    public static bool DebugLogEnabled = true;

    /// <summary>Used for categories that the configuration does not list.</summary>
    public static Category DefaultCategory = new("white", "Misc", true);

    public static Dictionary<string, Category> CategoryMap = new();

    internal const string InitialCategoryFormat = "<color={0}>[{1}]</color>: {2}";

    /// <summary>Format of a categorised line: {0} colour, {1} category, {2} message.</summary>
    public static string categoryFormat = InitialCategoryFormat;

    public static bool isEngineEditor;

    /// <summary>The script interpreter records reflection calls only when this is false.</summary>
    public static bool isMasterBuild = true;

    // Profiler samples are taken once the front is initialised, and only on the engine's main thread.
    private static bool initialized;
    private static List<Logger> loggers = new();
    private static DictionaryNotReleased<string, object?> contextProperties = new(PropertyCapacity);
    private static DictionaryNotReleased<string, ListNotReleased<string>> propertyHistory = new(PropertyCapacity);
    private static Action<string, string?, LogType>? callback;
    private static bool buildStackTrace;

    internal static ILogHandler? engineDefaultLogHandler;
    internal static ILogHandler? internalLogHandler;
    private static bool engineLoggerInitialized;

    static Log()
    {
        InitEngineLogger();
    }

    /// <summary>The engine's handler found when the front took over; the console sink writes to it.</summary>
    internal static ILogHandler EngineDefaultLogHandler => engineDefaultLogHandler ?? EngineLog.DefaultHandler;

    /// <summary>Takes over the engine's log handler once, keeping the one found for the console sink.</summary>
    public static void InitEngineLogger()
    {
        if (engineLoggerInitialized)
        {
            return;
        }
        var current = EngineLog.Handler;
        // Never keep our own handler as the console: the console sink would then feed the front again.
        engineDefaultLogHandler = current is InternalLogHandler
            ? engineDefaultLogHandler ?? EngineLog.DefaultHandler
            : current;
        internalLogHandler = new InternalLogHandler();
        EngineLog.Handler = internalLogHandler;
        engineLoggerInitialized = true;
    }

    /// <summary>
    /// Installs the sinks and the category settings. Called once by the framework initialisation on the main
    /// thread; <paramref name="updater"/> hosts the end-of-frame routine that drops old reflection records.
    /// </summary>
    public static void Initialize(Behaviour? updater, IEnumerable<Logger> loggers, IEnumerable<LogParameters>? parameters)
    {
        initialized = true;
        ArgumentNullException.ThrowIfNull(loggers);
        lock (dispatchLock)
        {
            Log.loggers = new List<Logger>(loggers);
            buildStackTrace = false;
        }
        if (updater != null)
        {
            updater.StartRoutine(FlushReflectionCallsAtEndOfFrame());
        }
        lock (dispatchLock)
        {
            buildStackTrace = Log.loggers.Exists(logger => logger.showStacktrace);
        }
        foreach (var parameter in parameters ?? [])
        {
            // An entry without a key, as a hand-edited configuration can hold, names no category that a
            // line could ask for: it is skipped instead of failing start-up.
            if (parameter?.Id is null)
            {
                continue;
            }
            CategoryMap[parameter.Id] = new Category(parameter.Color, parameter.Name, parameter.Enabled);
        }
    }

    public static void AddLogger(Logger logger)
    {
        lock (dispatchLock)
        {
            loggers.Add(logger);
        }
    }

    public static void RemoveLogger(Logger logger)
    {
        lock (dispatchLock)
        {
            loggers.Remove(logger);
        }
    }

    public static void RegisterLogCallback(Action<string, string?, LogType> logCallback) =>
        AtomicDelegate.Add(ref callback, logCallback);

    public static void UnregisterLogCallback(Action<string, string?, LogType> logCallback) =>
        AtomicDelegate.Remove(ref callback, logCallback);

    /// <summary>Fills <paramref name="format"/> with <paramref name="args"/> and dispatches the result.</summary>
    public static void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args) =>
        LogMessage(logType, string.Format(format, args), context);

    /// <summary>Hands one finished message to every sink in order, then to the log callback.</summary>
    public static void LogMessage(LogType logType, string? message, EngineObject? context)
    {
        if (message == null)
        {
            return;
        }
        string? stack;
        lock (dispatchLock)
        {
            stack = buildStackTrace ? GetImprovedStackTrace() : null;
            for (var i = 0; i < loggers.Count; i++)
            {
                loggers[i].Log(logType, message, context, stack);
            }
        }
        callback?.Invoke(message, stack, logType);
    }

    /// <summary>The engine's exception path: each sink's exception operation, no trace, no callback.</summary>
    public static void LogException(System.Exception exception, EngineObject? context)
    {
        lock (dispatchLock)
        {
            for (var i = 0; i < loggers.Count; i++)
            {
                loggers[i].LogException(exception, context);
            }
        }
    }

    public static void BeginProfile(string name)
    {
        if (ProfilingHere)
        {
            EngineProfiler.BeginSample(name);
        }
    }

    public static void EndProfile()
    {
        if (ProfilingHere)
        {
            EngineProfiler.EndSample();
        }
    }

    private static bool ProfilingHere => initialized && FrameworkState.IsMainThread;

    private static IEnumerator FlushReflectionCallsAtEndOfFrame()
    {
        var endOfFrame = new WaitForEndOfFrame();
        stacktraceFlushing = true;
        while (true)
        {
            yield return endOfFrame;
            lock (dispatchLock)
            {
                lastReflectionCalls.Clear();
            }
        }
    }

    /// <summary>Back to the state of a fresh process, with the engine's current handler taken over again.</summary>
    internal static void ResetForTests()
    {
        lock (dispatchLock)
        {
            Enabled = true;
            DebugLogEnabled = true;
            DefaultCategory = new Category("white", "Misc", true);
            CategoryMap = new Dictionary<string, Category>();
            categoryFormat = InitialCategoryFormat;
            isEngineEditor = false;
            isMasterBuild = true;
            initialized = false;
            loggers = new List<Logger>();
            contextProperties = new DictionaryNotReleased<string, object?>(PropertyCapacity);
            propertyHistory = new DictionaryNotReleased<string, ListNotReleased<string>>(PropertyCapacity);
            callback = null;
            buildStackTrace = false;
            ResetStackTraceState();
            engineLoggerInitialized = false;
            InitEngineLogger();
        }
    }
}
