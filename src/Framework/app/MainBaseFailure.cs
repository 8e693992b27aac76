using Tessaro.Engine;

namespace Framework.Core;

public partial class MainBase
{
    private bool processEventsSubscribed;

    /// <summary>The text to show the player when start-up failed, or none.</summary>
    public string? StartupFailureMessage =>
        StartupFailure == null ? null : string.Format(StartupMessages.FailureScreen, StartupFailure);

    /// <summary>
    /// Ends start-up: logs the failure with the step's or task's label and keeps the label. Before the log
    /// sinks exist the report goes straight to the engine's console, so it is never lost.
    /// </summary>
    private void FailStartup(string format, string label, Exception ex)
    {
        StartupFailure ??= label;
        if (SystemCore.Instance?.allLogFileLogger == null)
        {
            Log.EngineDefaultLogHandler.LogFormat(LogType.Error, null, "{0}",
                string.Format(format, label) + "\n" + Log.FormatInnerException(ex));
        }
        Log.ExceptionCategory(LogId, ex, format, label);
        SystemCore.Instance?.FlushLogFile();
    }

    /// <summary>
    /// Ends a start-up that did not finish within <paramref name="frames"/> frames: the task that never ended
    /// is named in the log and in <see cref="StartupFailure"/>. Nothing happens once the game has started or
    /// start-up has already failed.
    /// </summary>
    public void ReportStartupStall(int frames)
    {
        if (GameStarted || StartupFailure != null)
        {
            return;
        }
        var task = initializationQueue?.CurrentTask?.Name ?? currentStep;
        StartupFailure = string.Format(StartupMessages.StalledLabel, task);
        var message = string.Format(StartupMessages.Stalled, frames, task);
        if (SystemCore.Instance?.allLogFileLogger == null)
        {
            Log.EngineDefaultLogHandler.LogFormat(LogType.Error, null, "{0}", message);
        }
        Log.ErrorCategory(LogId, "{0}", message);
        SystemCore.Instance?.FlushLogFile();
    }

    private void SubscribeProcessEvents()
    {
        if (!processEventsSubscribed)
        {
            AppDomain.CurrentDomain.UnhandledException += HandleUnhandledException;
            processEventsSubscribed = true;
        }
    }

    private void UnsubscribeProcessEvents()
    {
        EngineScenes.SceneLoaded -= OnSceneLoaded;
        if (processEventsSubscribed)
        {
            AppDomain.CurrentDomain.UnhandledException -= HandleUnhandledException;
            processEventsSubscribed = false;
        }
    }

    /// <summary>
    /// Logs an exception that no code caught, on the thread that raised it, then writes the log file to
    /// disk at once: the process may end right after this handler.
    /// </summary>
    internal static void HandleUnhandledException(object? sender, UnhandledExceptionEventArgs args)
    {
        var senderText = sender?.ToString() ?? StartupMessages.NullSender;
        var typeText = sender?.GetType().FullName ?? StartupMessages.NullSender;
        if (args.ExceptionObject is Exception exception)
        {
            Log.Exception(exception, StartupMessages.UnhandledException, senderText, typeText);
        }
        else
        {
            Log.Error(StartupMessages.UnhandledException, senderText, typeText);
        }
        SystemCore.Instance?.FlushLogFile();
    }
}
