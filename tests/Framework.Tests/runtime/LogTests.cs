/*
 * Checks the static Log class by sending messages through it and reading back what a
 * CapturingLogger recorded. A test changes settings on Log or on the sink, often calls
 * Log.Initialize again with its own sinks and categories, logs, and then compares the captured
 * lines, properties or exceptions. The stack trace tests log through small helpers whose frames
 * must appear in the captured text. Log, EngineLog and EngineProfiler hold static state that
 * outlives a test method, so the tests work inside a RuntimeScope that is disposed afterwards.
 */
using System.Runtime.CompilerServices;
using Framework;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.runtime;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// Index 1 receives the category and index 2 the message. Index 0 is left out, and with it the
    /// colour markup disappears from the output.
    /// </summary>
    private const string AppFormat = "[{1}]: {2}";
    /// <summary>
    /// xUnit builds a new LogTests for each test case, so a case gets its own scope and sink, and
    /// Dispose runs even when an assertion fails.
    /// </summary>
    private readonly RuntimeScope scope = new();

    public void Dispose() => scope.Dispose();

    private CapturingLogger Sink => scope.Sink;

    /// <summary>
    /// A filter admits its own kind and the more severe ones, in the order Exception, Error,
    /// Assert, Warning, Log. So a Warning filter passes Assert but stops Log, while an Error filter
    /// already stops Assert. The stack trace filter follows the same order.
    /// </summary>
    [Theory]
    [InlineData(LogType.Warning, LogType.Error, true)]
    [InlineData(LogType.Warning, LogType.Assert, true)]
    [InlineData(LogType.Warning, LogType.Warning, true)]
    [InlineData(LogType.Warning, LogType.Log, false)]
    [InlineData(LogType.Warning, LogType.Exception, true)]
    [InlineData(LogType.Log, LogType.Log, true)]
    [InlineData(LogType.Error, LogType.Assert, false)]
    [InlineData(LogType.Exception, LogType.Error, false)]
    [InlineData(LogType.Exception, LogType.Exception, true)]
    public void Sink_filter_lets_through_kinds_up_to_itself(LogType filter, LogType logType, bool allowed)
    {
        var sink = new CapturingLogger { filterLogType = filter, filterStacktraceLogType = filter, showStacktrace = true };
        Assert.Equal(allowed, sink.IsLogTypeAllowed(logType));
        Assert.Equal(allowed, sink.IsStacktraceAllowed(logType));
        // Exception passes even the narrowest filter, so a refusal here can come only from the
        // logEnabled switch.
        sink.logEnabled = false;
        Assert.False(sink.IsLogTypeAllowed(LogType.Exception));
    }

    /// <summary>
    /// Text passed without arguments must survive stray braces, since parsing it as a format would
    /// throw or alter it. With arguments the placeholders are filled once, and braces inside an
    /// argument stay as they are: "e {0}" with "}{" gives "e }{".
    /// </summary>
    [Fact]
    public void Direct_texts_are_never_parsed_formatted_texts_are_filled()
    {
        Log.Trace("a {0} and { lone");
        Log.Trace("value {0}", 5);
        Log.Warning("w {x}");
        Log.Error("e {0}", "}{");
        // The cast selects the overload that takes an object, so "{1}" is plain text and not a
        // format lacking its argument.
        Log.Debug((object)"d {1}");
        Log.Exception(new InvalidOperationException("braces {0} }"));
        Assert.Equal(["a {0} and { lone", "value 5", "w {x}", "e }{", "d {1}", "braces {0} }"], Sink.Messages);
        // An exception logged through Log.Exception is captured as a line of type Error, not of
        // type Exception.
        Assert.Equal([LogType.Log, LogType.Log, LogType.Warning, LogType.Error, LogType.Log, LogType.Error],
            Sink.Lines.Select(line => line.Type));
    }

    /// <summary>
    /// The steps depend on order: the first line uses the starting format, the next three
    /// AppFormat, and the last the initial format again, now with a configured colour. A category
    /// without configuration is white, and an empty or null category yields the bare message
    /// without brackets.
    /// </summary>
    [Fact]
    public void Category_lines_use_the_format_and_the_configured_colour()
    {
        Log.TraceCategory("Save", "done");
        Log.categoryFormat = AppFormat;
        Log.TraceCategory("Save", "done");
        Log.WarningCategory("", "bare");
        Log.ErrorCategory(null, "n {0}", 1);
        Log.Initialize(null, [Sink], [new LogParameters { Id = "Net", Color = "red", Enabled = true }]);
        Log.categoryFormat = Log.InitialCategoryFormat;
        Log.TraceCategory("Net", "up {0}", "{x}");
        Assert.Equal(["<color=white>[Save]</color>: done", "[Save]: done", "bare", "n 1", "<color=red>[Net]</color>: up {x}"],
            Sink.Messages);
    }

    /// <summary>
    /// A null entry or a null Id cannot serve as a key and must not stop the entries after it.
    /// "Net" leaves Enabled unset and is still written, so an entry counts as enabled by default.
    /// </summary>
    [Fact]
    public void Category_entries_without_a_key_are_skipped_and_the_others_apply()
    {
        Log.Initialize(null, [Sink], [null!, new LogParameters { Id = null!, Color = "blue" }, new LogParameters { Id = "Net", Color = "red" }]);
        Log.TraceCategory("Net", "up");
        Assert.Equal(["<color=red>[Net]</color>: up"], Sink.Messages);
    }

    /// <summary>
    /// The category switch has to be honoured by the Debug, Trace, Warning and Error variants and
    /// by both exception overloads, with and without an introduction.
    /// </summary>
    [Fact]
    public void Disabled_category_reaches_no_sink()
    {
        Log.Initialize(null, [Sink], [new LogParameters { Id = "Quiet", Enabled = false }]);
        Log.DebugCategory("Quiet", "a");
        Log.TraceCategory("Quiet", "b");
        Log.WarningCategory("Quiet", "c");
        Log.ErrorCategory("Quiet", "d");
        Log.ExceptionCategory("Quiet", new Exception("e"));
        Log.ExceptionCategory("Quiet", new Exception("e"), "intro");
        Assert.Empty(Sink.Lines);
    }

    /// <summary>
    /// The switch must be tested before a profiler sample is opened, so that muted debug calls
    /// leave no sample behind. The two later calls show that recording was on and that other kinds
    /// are unaffected.
    /// </summary>
    [Fact]
    public void Debug_off_silences_debug_calls_without_profiler_samples()
    {
        Log.Initialize(null, [Sink], null);
        EngineProfiler.Recording = true;
        Log.DebugLogEnabled = false;
        Log.Debug((object)"a");
        Log.Debug("b {0}", 1);
        Log.DebugCategory("C", "c");
        Assert.Empty(Sink.Lines);
        Assert.Empty(EngineProfiler.Samples);
        Log.Trace("t");
        Log.WarningCategory("C", "w");
        Assert.Equal(["Log.Trace", "Log.WarningCategory"], EngineProfiler.Samples);
    }

    [Fact]
    public void Exception_chain_puts_the_innermost_first()
    {
        // The separator ends in a newline but has none before it, so it follows directly on the
        // preceding message.
        var separator = new string('=', 71) + "\n";
        var chain = new Exception("outer", new Exception("middle", new Exception("inner")));
        Assert.Equal("inner" + separator + "middle" + separator + "outer", Log.FormatInnerException(chain));

        Log.categoryFormat = AppFormat;
        // An introduction is formatted and joined to the exception text by a newline; an empty one
        // adds nothing, not even the newline. The category prefix goes in front of the whole,
        // giving "[Save]: step 2\nz".
        Log.Exception(new Exception("x"), "while {0}", "saving");
        Log.Exception(new Exception("y"), "");
        Log.ExceptionCategory("Save", new Exception("z {0}"));
        Log.ExceptionCategory("Save", new Exception("z"), "step {0}", 2);
        Assert.Equal(["while saving\nx", "y", "[Save]: z {0}", "[Save]: step 2\nz"], Sink.Messages);
    }

    [Fact]
    public void Thrown_exception_carries_its_stack_trace_after_the_message()
    {
        // The exception has to be really thrown, because one that is only constructed has no stack
        // trace.
        var thrown = Assert.Throws<InvalidOperationException>(Throw);
        var text = Log.FormatInnerException(thrown);
        // No line break separates message and trace; the three spaces are the indentation .NET
        // gives to a trace line.
        Assert.StartsWith("boom   at " + typeof(LogTests).FullName + "." + nameof(Throw), text);
        Assert.Contains(nameof(Throw), text);
        // The trace's source paths are written relative to the source folder, never as build paths.
        Assert.Contains("LogTests.cs:line", thrown.StackTrace);
        Assert.Contains(" in tests/Framework.Tests/runtime/LogTests.cs:line ", text);
        Assert.DoesNotContain(" in /", text);
    }

    /// <summary>
    /// The expected text is the full version with " in path:line N" cut from its frames, so the
    /// equality proves that method names and frame order remain. The dot does not match a newline,
    /// which confines a match to one frame.
    /// </summary>
    [Fact]
    public void Exception_text_without_source_info_keeps_the_trace_and_drops_only_file_and_line()
    {
        var separator = new string('=', 71) + "\n";
        var thrown = Assert.Throws<InvalidOperationException>(Throw);
        var expected = System.Text.RegularExpressions.Regex.Replace(Log.FormatInnerException(thrown), @" in .+?:line \d+", "");
        Assert.Equal(expected, Log.FormatInnerExceptionWithoutSourceInfo(thrown));
        Assert.DoesNotContain(":line ", Log.FormatInnerExceptionWithoutSourceInfo(thrown));

        // These exceptions were never thrown, so they have no trace and the result is just the
        // messages and the separator.
        var chain = new Exception("outer", new Exception("inner"));
        Assert.Equal("inner" + separator + "outer", Log.FormatInnerExceptionWithoutSourceInfo(chain));
    }

    /// <summary>
    /// Inlining could merge this method into its caller, and the frame that the trace tests look
    /// for would be gone.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Throw() => throw new InvalidOperationException("boom");

    /// <summary>
    /// The third argument limits the history. With a limit of 5, the sixth value pushes out s1; the
    /// newest comes first and " &lt; " follows each value, the last included.
    /// </summary>
    [Fact]
    public void Context_properties_go_to_every_sink_with_their_history()
    {
        for (var i = 1; i <= 6; i++)
        {
            Log.AddContextProp("lastLoadScene", "s" + i, 5);
        }
        Assert.Equal("s6 < s5 < s4 < s3 < s2 < ", Log.GetCurrentProperties()["lastLoadScene-history"]);
        Assert.Equal("s6", Log.GetCurrentProperties()["lastLoadScene"]);
        // The sink is told about values as they are set, so its first record still holds s1
        // although the current value is s6.
        Assert.Equal(("lastLoadScene", (object?)"s1"), Sink.Properties[0]);
        Log.AddContextProp(new Dictionary<string, object?> { ["a"] = 1 });
        Assert.Equal(1, Log.GetCurrentProperties()["a"]);
    }

    /// <summary>
    /// Messages raised by the engine and by Log both reach the capturing sink, and the EngineLogger
    /// writes them on to the engine handler. The exact counts also guard against a loop in which
    /// that output would come back as new messages. Exceptions are kept in a list apart from
    /// messages.
    /// </summary>
    [Fact]
    public void Engine_messages_reach_the_sinks_and_the_console_sink_writes_to_the_engine_handler()
    {
        var console = new EngineLogger { filterLogType = LogType.Log, showStacktrace = true };
        Log.Initialize(null, [Sink, console], null);
        EngineLog.Log(LogType.Warning, "engine {0} text");
        Log.Error("bad");
        EngineLog.Exception(new InvalidOperationException("routine failed"));

        Assert.Equal(["engine {0} text", "bad"], Sink.Messages);
        Assert.Single(Sink.Exceptions);
        var console0 = scope.Host.Logs.Messages;
        Assert.Equal(2, console0.Count);
        // The message is followed by a blank line and then the stack trace block, which closes
        // with a backtick and another blank line.
        Assert.StartsWith("engine {0} text\n\n", console0[0].Message);
        Assert.EndsWith("`\n\n", console0[0].Message);
        Assert.Equal(LogType.Error, console0[1].Type);
        Assert.Single(scope.Host.Logs.Exceptions);
    }

    [Fact]
    public void Initialize_requires_sinks()
    {
        Assert.Equal("loggers", Assert.Throws<ArgumentNullException>(() => Log.Initialize(null, null!, null)).ParamName);
    }

    [Fact]
    public void Callback_receives_every_dispatched_message()
    {
        var received = new List<string>();
        void OnLog(string message, string? stack, LogType type) => received.Add(type + ":" + message);
        Log.RegisterLogCallback(OnLog);
        Log.Warning("w");
        // This conversion of OnLog yields a delegate equal to the registered one, with the same
        // target and method, so removal finds it and "x" is not received.
        Log.UnregisterLogCallback(OnLog);
        Log.Warning("x");
        Assert.Equal(["Warning:w"], received);
    }

    [Fact]
    public void StackTrace_names_the_caller_and_leaves_out_the_log_frames()
    {
        Sink.showStacktrace = true;
        Log.Initialize(null, [Sink], null);
        // The argument's value is not part of the trace; the frame shows only the parameter type,
        // Int32.
        LogFromHere(3);
        var trace = Sink.Lines.Single().Stacktrace!;
        Assert.StartsWith("Tessaro.Framework.Tests.runtime.LogTests:LogFromHere(Int32)\n", trace);
        Assert.DoesNotContain("Framework.Log:", trace);
        // Source locations are written as " at (path:line)", and this test does not turn
        // stackTraceSourceInfo on.
        Assert.DoesNotContain(" at (", trace);
        Assert.EndsWith("`\n\n", trace);
    }

    [Fact]
    public void StackTrace_WithSourceInfo_WritesPathsRelativeToTheSourceFolder()
    {
        Sink.showStacktrace = true;
        Log.stackTraceSourceInfo = true;
        Log.Initialize(null, [Sink], null);
        // Both rounds log from the same source lines, so the two traces must be identical although
        // the argument differs.
        for (var i = 0; i < 2; i++)
        {
            LogFromHere(i);
        }
        var traces = Sink.Lines.Select(line => line.Stacktrace!).ToList();
        Assert.Matches(@"^Tessaro\.Framework\.Tests\.runtime\.LogTests:LogFromHere\(Int32\) at \(tests/Framework\.Tests/runtime/LogTests\.cs:\d+\)\n", traces[0]);
        Assert.Equal(traces[0], traces[1]);
        // Climbs five folders, which leads from the usual bin output of tests/Framework.Tests to
        // the source folder. That absolute path must not show up in a trace.
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));
        Assert.All(traces, trace => Assert.DoesNotContain(" at (/", trace));
        Assert.All(traces, trace => Assert.DoesNotContain(root, trace));
    }

    /// <summary>
    /// When a script calls a host method, the interpreter's expression frames lie between that
    /// method and the test. They are dropped, while the host method above them and the test method
    /// below them stay.
    /// </summary>
    [Fact]
    public void StackTrace_LeavesOutTheFramesOfScriptNodes()
    {
        Sink.showStacktrace = true;
        using (new Tessaro.Framework.Tests.script.Support.ScriptScope())
        {
            Log.Initialize(null, [Sink], null);
            new QuilScript.QuilScriptExpression("ScriptLogProbe.Write()").Eval();
        }
        // Selecting by text tolerates other lines logged while the script ran.
        var trace = Sink.Lines.Single(line => line.Message.Contains("from a script", StringComparison.Ordinal)).Stacktrace!;
        Assert.StartsWith("Tessaro.Framework.Tests.runtime.ScriptLogProbe:Write()\n", trace);
        Assert.DoesNotContain("QuilScript.MethodCallExpression:", trace);
        Assert.DoesNotContain("QuilScript.Expression:", trace);
        Assert.Contains("Tessaro.Framework.Tests.runtime.LogTests:StackTrace_LeavesOutTheFramesOfScriptNodes()", trace);
    }

    /// <summary>
    /// A path outside the known folders is reduced to its last segment, whether it uses slashes or
    /// backslashes, so machine folders do not reach the log.
    /// </summary>
    [Theory]
    [InlineData("/build/agent/src/Game/Player.cs", "Player.cs")]
    [InlineData("C:\\agent\\Game\\Player.cs", "Player.cs")]
    [InlineData("Player.cs", "Player.cs")]
    public void StackTrace_PathsOutsideTheSourceFolderKeepTheirFileNameOnly(string path, string written) =>
        Assert.Equal(written, Log.TracePath(path));

    [Fact]
    public void StackTrace_PathsUnderTheAppDataFolderLoseIt()
    {
        // Removing "Assets" leaves the folder that contains it, with the trailing slash to which
        // the relative path is appended.
        var data = AppInfo.DataPath.Replace('\\', '/').Replace("Assets", "");
        Assert.Equal("Scripts/Game.cs", Log.TracePath(data + "Scripts/Game.cs"));
        // Backslashes are accepted as input, and the result is written with forward slashes.
        Assert.Equal("Scripts/Game.cs", Log.TracePath((data + "Scripts/Game.cs").Replace('/', '\\')));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LogFromHere(int depth) => Log.Trace("here " + depth);

    /// <summary>
    /// The 151 recursive frames take about 63 characters each, roughly 9,500 in all, well past the
    /// limit. The accepted length shows that cutting happens just after 6,000 characters, with some
    /// room for the last frame and the marker.
    /// </summary>
    [Fact]
    public void StackTrace_longer_than_the_limit_is_cut_and_marked()
    {
        Sink.showStacktrace = true;
        Log.Initialize(null, [Sink], null);
        RecurseThenLog(150);
        var trace = Sink.Lines.Single().Stacktrace!;
        Assert.EndsWith("[...] stacktrace too long\n`\n\n", trace);
        Assert.InRange(trace.Length, 6001, 6400);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RecurseThenLog(int depth)
    {
        if (depth == 0)
        {
            Log.Trace("deep");
            return;
        }
        RecurseThenLog(depth - 1);
    }

    /// <summary>
    /// A recorded call adds the argument's value to the parameter of that name. The trace shows the
    /// recorded "Bob", not the "player" really passed, and count, which has no record, shows only
    /// its type.
    /// </summary>
    [Fact]
    public void StackTrace_shows_the_argument_of_a_recorded_reflection_call()
    {
        Sink.showStacktrace = true;
        var updater = new SceneObject("main").AddComponent<Host>();
        Log.Initialize(updater, [Sink], null);
        CalledByScript("player", 7);
        Assert.StartsWith("Tessaro.Framework.Tests.runtime.LogTests:CalledByScript(String name = Bob, Int32)",
            Sink.Lines.Single().Stacktrace);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CalledByScript(string name, int count)
    {
        // The record must be in place while Trace builds the stack trace, and it is popped
        // afterwards so that it does not affect later traces.
        Log.AddReflectionCall(new Log.LastReflectionCallInfo(nameof(name), "Bob"));
        Log.Trace(name + count);
        Log.PopLastReflectionCall();
    }

    /// <summary>
    /// Adds nothing to Behaviour; it gives AddComponent a type to create for the updater passed to
    /// Initialize.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }
}

/// <summary>A host method that scripts call to log.</summary>
public static class ScriptLogProbe
{
    /// <summary>
    /// The script finds this method by the text "ScriptLogProbe.Write()", so a rename breaks the
    /// test without a compile error. It must not be inlined, because its frame is expected at the
    /// top of the trace.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Write() => Log.Trace("from a script");
}
