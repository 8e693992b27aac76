/*
 * Exercises the log sinks: a rotating file logger with a background flusher, an in-memory cache,
 * the engine console, a crash report sink and a property logger. Some tests call a sink directly,
 * while others register it through Log.Initialize and log through Log. They share one RuntimeScope
 * field, which provides the data folder, the captured engine messages and frame stepping. Expected
 * lines contain frame numbers, so a test that steps frames also changes the text it must expect.
 */
using Framework;
using Framework.Core;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.runtime;

public sealed class LogSinkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own scope, and
    /// Dispose ends it afterwards.
    /// </summary>
    private readonly RuntimeScope scope = new();

    public void Dispose() => scope.Dispose();

    private string LogPath => Path.Combine(AppInfo.PersistentDataPath, "FileLoggers", "Log.txt");

    /// <summary>Steps frames until the hub has stored frame number <paramref name="frame"/>.</summary>
    private void ReachHubFrame(int frame)
    {
        scope.CreateHub();
        // The stored number trails the steps by one: 42 steps leave frameCount at 41.
        scope.Host.StepFrames(frame + 1);
        Assert.Equal(frame, SystemUpdaterComponent.frameCount);
    }

    /// <summary>
    /// Lets the lowest type through for both lines and traces, because a logger with default
    /// filters writes only errors and exceptions.
    /// </summary>
    private FileLogger AppFileLogger(long sizeLimit = 20000000) =>
        new(LogPath, null, sizeLimit) { filterLogType = LogType.Log, showStacktrace = true, filterStacktraceLogType = LogType.Log };

    [Theory]
    [InlineData(LogType.Error, "bad", "FRAME[42]: ERROR - bad", "41: ERROR - bad")]
    [InlineData(LogType.Assert, "bad", "FRAME[42]: ASSERT - bad", "41: ASSERT - bad")]
    [InlineData(LogType.Warning, "low memory", "FRAME[42]: WARNING - low memory", "41: WARNING - low memory")]
    [InlineData(LogType.Log, "plain", "FRAME[42]: plain", "41: plain")]
    [InlineData(LogType.Exception, "oops", "FRAME[42]: EXCEPTION - oops", "41: EXCEPTION - oops")]
    public void Line_formats_of_the_file_and_cache_sinks(LogType logType, string message, string fileLine, string cacheLine)
    {
        ReachHubFrame(41);
        var file = AppFileLogger();
        file.Log(logType, message, null, null);
        var lines = file.GetCurrentLogFileContent().Split('\n');
        Assert.Equal(fileLine, lines[1]);
        Assert.Equal(cacheLine, LogCache.GetFormattedLog(logType, message, null, null));
        // The cache puts an empty line before the trace and then appends it unchanged, while a
        // null trace adds nothing at all.
        Assert.Equal(cacheLine + "\n\ntrace`\n\n", LogCache.GetFormattedLog(logType, message, null, "trace`\n\n"));
    }

    [Fact]
    public void File_sink_starts_with_the_banner_and_writes_allowed_traces_after_their_line()
    {
        var file = AppFileLogger();
        file.Log(LogType.Log, "one", null, "at A\n`\n\n");
        // Raising the trace filter between the two calls drops the trace of "two" but keeps its
        // line, as lines and traces are filtered separately.
        file.filterStacktraceLogType = LogType.Warning;
        file.Log(LogType.Log, "two", null, "at B\n`\n\n");
        var content = file.GetCurrentLogFileContent();
        Assert.Matches(@"^-------- Begin Log Session \(.+\) --------\nFRAME\[1\]: one\nat A\n`\n\nFRAME\[1\]: two\n$", content);
    }

    [Fact]
    public void File_sink_defaults_write_errors_and_exceptions_only_and_the_filter_keeps_lines_out()
    {
        // The predicate returns true for messages to keep, so even an error is dropped when it
        // returns false.
        var file = new FileLogger(LogPath, message => !message.Contains("secret-free noise"), 20000000);
        file.Log(LogType.Log, "ignored", null, null);
        file.Log(LogType.Warning, "ignored", null, null);
        file.Log(LogType.Error, "kept", null, null);
        file.Log(LogType.Exception, "kept too", null, null);
        file.Log(LogType.Error, "secret-free noise", null, null);
        // LogException writes nothing to the file. An exception gets there only through Log with
        // the Exception type, as in "kept too".
        file.LogException(new Exception("never in the file"), null);
        // Skips the banner. The empty last element comes from the newline that ends the last line.
        var lines = file.GetCurrentLogFileContent().Split('\n').Skip(1);
        Assert.Equal(["FRAME[1]: ERROR - kept", "FRAME[1]: EXCEPTION - kept too", ""], lines);
    }

    /// <summary>
    /// The limit for one file is half the budget, cut down to a whole number: 3 gives 1.5 and
    /// therefore 1.
    /// </summary>
    [Theory]
    [InlineData(20000000, 10000000)]
    [InlineData(2000000, 1000000)]
    [InlineData(3, 1)]
    public void File_sink_budget_is_halved_in_single_precision(long sizeLimit, long fileSizeLimit)
    {
        Assert.Equal(fileSizeLimit, new FileLogger(LogPath, null, sizeLimit).FileSizeLimit);
    }

    [Fact]
    public void File_sink_rotates_after_the_line_that_crosses_half_the_budget()
    {
        var file = AppFileLogger(sizeLimit: 400);
        var lines = new List<string>();
        var i = 0;
        // Rotation happens inside the Log call, so the loop stops right after the line that caused
        // it, and that line is the last one in the old copy.
        while (!File.Exists(FileLogger.OldCopyPath(LogPath)))
        {
            var line = $"line {i++:D3} " + new string('x', 20);
            lines.Add("FRAME[1]: " + line);
            file.Log(LogType.Log, line, null, null);
        }
        var old = File.ReadAllText(FileLogger.OldCopyPath(LogPath));
        Assert.EndsWith(lines[^1] + "\n", old);
        Assert.StartsWith("-------- Begin Log Session", old);
        // A line takes 40 characters with its newline. Five come to no more than the limit of 200
        // and the sixth crosses it, which also shows that the banner is not counted.
        Assert.Equal(6, lines.Count);
        // The file that follows a rotation starts empty and gets no banner, unlike the one opened
        // by a constructor.
        Assert.Equal("", file.GetCurrentLogFileContent());
        file.Log(LogType.Log, "after", null, null);
        Assert.Equal("FRAME[1]: after\n", file.GetCurrentLogFileContent());
    }

    /// <summary>
    /// The 150 characters found exceed half of 200, so the constructor moves them to the old copy
    /// before it starts a new session. The earlier copy is replaced, so only one is kept.
    /// </summary>
    [Fact]
    public void File_sink_rotates_a_large_file_found_at_start_replacing_an_older_copy()
    {
        // The folder is created by hand because the file must exist before there is a logger.
        Directory.CreateDirectory(Path.GetDirectoryName(LogPath)!);
        File.WriteAllText(LogPath, new string('a', 150));
        File.WriteAllText(FileLogger.OldCopyPath(LogPath), "older copy");
        var file = new FileLogger(LogPath, null, 200);
        Assert.Equal(new string('a', 150), File.ReadAllText(FileLogger.OldCopyPath(LogPath)));
        Assert.StartsWith("-------- Begin Log Session", file.GetCurrentLogFileContent());
        Assert.EndsWith("Log-old.txt", FileLogger.OldCopyPath(LogPath));
    }

    [Fact]
    public void File_sink_is_flushed_by_one_background_thread()
    {
        var first = AppFileLogger();
        var second = new FileLogger(Path.Combine(scope.Host.Folder, "other", "Second.txt"), null, 1000);
        // Both loggers are registered with the shared flusher as soon as they are constructed.
        Assert.Equal(2, FileLogger.FileLoggerFlusher.Count);
        Assert.True(FileLogger.FileLoggerFlusher.IsRunning);
        first.Log(LogType.Log, "flushed later", null, null);
        // Flushing happens on another thread, so the test polls for up to five seconds and reads
        // the file directly instead of asking the logger.
        Assert.True(SpinWait.SpinUntil(() => ReadShared(LogPath).Contains("FRAME[1]: flushed later"), 5000));
        Assert.Contains("Begin Log Session", ReadShared(Path.Combine(scope.Host.Folder, "other", "Second.txt")));
    }

    [Fact]
    public void Throwing_flush_ends_only_the_flusher_and_is_reported_once()
    {
        var file = new FileLogger(LogPath, null, 20000000) { filterLogType = LogType.Log };
        Log.Initialize(null, [file], null);
        var hub = scope.CreateHub();
        // The factory is swapped before the current writer is released, so that the next write
        // opens the failing one. In the reverse order a write in between could open a normal file
        // again.
        file.writerFactory = _ => new FailingWriter();
        file.ReleaseWriter();
        Log.Trace("written into a failing writer");

        // Waits for the flusher to stop before looking at the messages, since the report comes
        // from its failure. Single then proves that it is reported once.
        Assert.True(SpinWait.SpinUntil(() => !FileLogger.FileLoggerFlusher.IsRunning, 5000));
        var report = Assert.Single(scope.Host.Logs.Messages);
        Assert.Equal(LogType.Error, report.Type);
        Assert.Contains("no longer flushed", report.Message);

        var ran = false;
        // The hub still has to run delayed callbacks, which shows that the failure did not spread
        // beyond the flusher.
        hub.CallDelayedFrames(2, () => ran = true);
        scope.Host.StepFrames(2);
        Assert.True(ran);
        // ReleaseWriter is not called this time, so the last assertion holds only if the logger
        // drops the broken writer and asks the factory again. Two steps were taken, hence frame 2.
        file.writerFactory = path => new StreamWriter(path, append: true);
        Log.Trace("still logging");
        Assert.EndsWith("FRAME[2]: still logging\n", file.GetCurrentLogFileContent());
    }

    [Fact]
    public void LogCache_keeps_the_latest_lines_and_errors()
    {
        // Room for 20 lines of history and 10 errors. Constructing the cache also makes it
        // LogCache.Instance.
        var cache = new LogCache(20, 10) { logEnabled = true };
        Assert.Same(cache, LogCache.Instance);
        Log.Initialize(null, [cache], null);
        for (var i = 0; i < 25; i++)
        {
            if (i % 2 == 0)
            {
                Log.Error("e" + i);
            }
            else
            {
                Log.Trace("t" + i);
            }
        }
        // Of the messages 0 to 24 the history keeps 5 to 24. The errors are the 13 even numbers,
        // and the last ten of them run from 6 to 24.
        Assert.Equal(Enumerable.Range(5, 20).Select(i => "0: " + (i % 2 == 0 ? "ERROR - e" : "t") + i), cache.listAllHistoryLogs);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "0: ERROR - e" + (6 + (2 * i))), cache.listErrorLogs);
    }

    /// <summary>
    /// With a history size of 0 the warning is kept nowhere, while errors still go to their own
    /// list. The traces passed in do not appear because logEnabled was not set. Unlike the file
    /// sink, the cache records LogException.
    /// </summary>
    [Fact]
    public void LogCache_without_history_still_keeps_errors_and_traces_only_while_enabled()
    {
        var cache = new LogCache(0, 10);
        cache.Log(LogType.Warning, "w", null, "trace");
        cache.Log(LogType.Error, "e", null, "trace");
        cache.LogException(new Exception("x"), null);
        Assert.Empty(cache.listAllHistoryLogs);
        Assert.Equal(["0: ERROR - e", "0: EXCEPTION - x"], cache.listErrorLogs);
    }

    /// <summary>
    /// The filter names the least severe type that passes. Exception ranks above Warning, so only
    /// the plain log is held back, and the message goes out without a label.
    /// </summary>
    [Theory]
    [InlineData(LogType.Error, true)]
    [InlineData(LogType.Assert, true)]
    [InlineData(LogType.Warning, true)]
    [InlineData(LogType.Log, false)]
    [InlineData(LogType.Exception, true)]
    public void Console_sink_filters_by_type(LogType logType, bool written)
    {
        var console = new EngineLogger { filterLogType = LogType.Warning };
        console.Log(logType, "m", null, "trace");
        Assert.Equal(written ? ["m"] : [], scope.Host.Logs.Messages.Select(m => m.Message));
    }

    /// <summary>
    /// Setting either flag to true has no effect, as both read back false. Errors are still
    /// reported as allowed although the filter reads Exception, so the filter value alone does not
    /// decide.
    /// </summary>
    [Fact]
    public void Crash_report_sink_accepts_errors_and_does_nothing()
    {
        var fabric = new FabricLogger { logEnabled = true, showStacktrace = true };
        Assert.False(fabric.logEnabled);
        Assert.False(fabric.showStacktrace);
        Assert.Equal(LogType.Exception, fabric.filterLogType);
        Assert.True(fabric.IsLogTypeAllowed(LogType.Error));
        Assert.False(fabric.IsLogTypeAllowed(LogType.Warning));
        Assert.Equal("Null", FabricLogger.GetString(null));
    }

    /// <summary>
    /// Ordinary errors are ignored, and only a context property is written, as name and value with
    /// an equals sign. Banner and frame prefix are the same as in the file sink.
    /// </summary>
    [Fact]
    public void Property_sink_writes_only_context_properties()
    {
        var properties = new PropertyChangeLogger(Path.Combine(scope.Host.Folder, "Props.txt"));
        Log.Initialize(null, [properties], null);
        Log.Error("not written");
        Log.AddContextProp("lastClick", "Play");
        var lines = properties.GetCurrentLogFileContent().Split('\n').Skip(1);
        Assert.Equal(["FRAME[1]: lastClick = Play", ""], lines);
        Assert.Equal(1000000, properties.FileSizeLimit);
    }

    private static string ReadShared(string path)
    {
        // The logger may still have the file open for writing, so the share mode must allow
        // writing, or opening it here could fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// Takes text in memory and fails only in Flush, so the error arises when the writer is flushed
    /// and not when a line is written.
    /// </summary>
    private sealed class FailingWriter : StringWriter
    {
        public override void Flush() => throw new IOException("disk full");
    }
}
