using Tessaro.Engine;

namespace Framework;

public partial class FileLogger
{
    /// <summary>
    /// One background thread for the process flushes every file sink once per second. When a flush fails it
    /// closes every writer, reports once through the engine's console handler and ends; it never takes the
    /// process down. Lock order: <c>loggerListLock</c>, then each sink's writer lock.
    /// </summary>
    public static class FileLoggerFlusher
    {
        private const int FlushIntervalMilliseconds = 1000;

        private static readonly object loggerListLock = new();
        private static readonly List<FileLogger> fileLoggers = new();
        private static bool started;
        private static Thread? thread;

        // The flusher is a background thread, so the last second of lines is written out at exit.
        static FileLoggerFlusher()
        {
            AppDomain.CurrentDomain.ProcessExit += (_, _) => ReleaseAll();
        }

        /// <summary>Starts the flusher thread with the first sink and registers <paramref name="logger"/>.</summary>
        public static void Start(FileLogger logger)
        {
            if (!started)
            {
                started = true;
                thread = new Thread(Run) { IsBackground = true, Name = "FileLoggerFlusher" };
                thread.Start();
            }
            lock (loggerListLock)
            {
                fileLoggers.Add(logger);
            }
        }

        internal static bool IsRunning => thread is { IsAlive: true };

        internal static int Count
        {
            get
            {
                lock (loggerListLock)
                {
                    return fileLoggers.Count;
                }
            }
        }

        private static void Run()
        {
            while (true)
            {
                Thread.Sleep(FlushIntervalMilliseconds);
                try
                {
                    lock (loggerListLock)
                    {
                        foreach (var logger in fileLoggers)
                        {
                            logger.FlushWriter();
                        }
                    }
                }
                catch (Exception ex)
                {
                    ReleaseAll();
                    ReportFailure(ex);
                    return;
                }
            }
        }

        /// <summary>Closes every writer; each sink reopens its file on its next message.</summary>
        private static void ReleaseAll()
        {
            lock (loggerListLock)
            {
                foreach (var logger in fileLoggers)
                {
                    try
                    {
                        logger.ReleaseWriter();
                    }
                    catch (Exception)
                    {
                        // The writer is forgotten anyway; the other sinks still get released.
                    }
                }
            }
        }

        // Reported straight to the engine's console handler: going through the log would reach the file sinks.
        private static void ReportFailure(Exception ex)
        {
            try
            {
                Framework.Log.EngineDefaultLogHandler.LogFormat(LogType.Error, null, "{0}",
                    "File logs are no longer flushed every second: " + ex.GetType().Name + ": " + ex.Message);
            }
            catch (Exception)
            {
                // The console itself failed; there is nowhere left to report to.
            }
        }

        /// <summary>Closes and forgets the registered sinks; a flusher that has ended may start again.</summary>
        internal static void ResetForTests()
        {
            ReleaseAll();
            lock (loggerListLock)
            {
                fileLoggers.Clear();
            }
            if (!IsRunning)
            {
                started = false;
            }
        }
    }
}
