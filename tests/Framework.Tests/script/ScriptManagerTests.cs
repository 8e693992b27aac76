/*
 * Exercises the script manager's two stores, the error log and the debug call stack, and the
 * report text built from them. Tests fill the stores through AddErrorLog, LogException and
 * PushDebugStack, then compare GetFormatedError with an exact string; DisplayException goes
 * further by sending the report to the scope's Log and emptying the error log. The manager is
 * reached through the static ScriptScope.Manager, so a test opens a ScriptScope before touching
 * it.
 */
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

public class ScriptManagerTests
{
    private const string Separator = "=========================================================================";

    /// <summary>
    /// Throws the exception and catches it again, because StackTrace stays null until an exception
    /// has been thrown and the expected reports contain the trace.
    /// </summary>
    private static Exception Thrown(Func<Exception> make)
    {
        try
        {
            throw make();
        }
        catch (Exception e)
        {
            return e;
        }
    }

    [Fact]
    public void The_separator_is_seventy_three_equals_signs() => Assert.Equal(new string('=', 73), QuilScriptManager.logSeparator);

    [Fact]
    public void A_displayed_exception_is_reported_once_and_clears_the_error_log()
    {
        using var scope = new ScriptScope();
        Exception error = Thrown(() => new InvalidOperationException("boom"));
        ScriptScope.Manager.PushDebugStack("f", []);

        ScriptScope.Manager.DisplayException(error);

        string expected = "Script error: " + Separator + "\nDetails:\n" + Separator + "\nboom\n" + error.StackTrace + "\n'f' with 0 args:\n";
        Assert.Equal([expected], scope.Log.Lines);
        Assert.False(ScriptScope.Manager.HasErrorLog());
        // Displaying clears only the error log; the frame pushed above stays until somebody pops
        // it.
        Assert.Equal(1, ScriptScope.Manager.CallStackDepth);
    }

    [Fact]
    public void An_exception_chain_is_written_innermost_first_with_a_separator_between_levels()
    {
        using var scope = new ScriptScope();
        Exception inner = Thrown(() => new ArgumentException("inner"));
        Exception middle = Thrown(() => new InvalidOperationException("middle", inner));
        // Never thrown, so it has no stack trace and its part of the report is the message
        // followed by an empty line.
        var outer = new Exception("outer", middle);

        ScriptScope.Manager.LogException(outer);

        string expected = "Script error: " + Separator + "\nDetails:\n" + Separator + "\n"
            + "inner\n" + inner.StackTrace + "\n" + Separator + "\n"
            + "middle\n" + middle.StackTrace + "\n" + Separator + "\n"
            + "outer\n\n";
        Assert.Equal(expected, ScriptScope.Manager.GetFormatedError());
    }

    [Fact]
    public void The_report_lists_the_error_lines_then_the_call_stack_newest_first()
    {
        using var scope = new ScriptScope();
        // Argument values appear in a report only while this flag is off; with it on, types and
        // text lengths take their place.
        global::Framework.Log.isMasterBuild = false;
        QuilScriptManager manager = ScriptScope.Manager;
        manager.AddErrorLog("A");
        manager.AddErrorLog("B");
        manager.PushDebugStack("outer", []);
        object?[] arguments = [1, "x"];
        manager.PushDebugStack("inner", arguments);

        Assert.Equal("Script error: A\nB\n'inner' with 2 args:\n\t1\n\tx\n'outer' with 0 args:\n", manager.GetFormatedError());

        // The stack holds this very array rather than a copy, so the change shows in the next
        // report, where null prints as an empty argument line.
        arguments[1] = null;
        manager.PushDebugStack("bare", null);
        Assert.Equal("Script error: A\nB\n'bare' with 0 args:\n'inner' with 2 args:\n\t1\n\t\n'outer' with 0 args:\n", manager.GetFormatedError());
    }

    [Fact]
    public void A_release_build_report_names_argument_types_and_text_lengths_instead_of_values()
    {
        using var scope = new ScriptScope();
        Assert.True(global::Framework.Log.isMasterBuild);
        // The text has 7 characters, which is all the report tells of it, and null stays an empty
        // line.
        ScriptScope.Manager.PushDebugStack("login", [42, "hunter2", null]);

        Assert.Equal("Script error: 'login' with 3 args:\n\t<System.Int32>\n\t<text of 7 chars>\n\t\n", ScriptScope.Manager.GetFormatedError());
    }

    [Fact]
    public void Popping_an_empty_call_stack_does_nothing()
    {
        using var scope = new ScriptScope();
        ScriptScope.Manager.PopDebugStack();
        ScriptScope.Manager.PushDebugStack("f", []);
        ScriptScope.Manager.PopDebugStack();
        // One pop more than there were pushes: the depth must stop at 0 instead of going negative.
        ScriptScope.Manager.PopDebugStack();

        Assert.Equal(0, ScriptScope.Manager.CallStackDepth);
        Assert.Equal("Script error: ", ScriptScope.Manager.GetFormatedError());
    }

    [Fact]
    public void Error_log_and_call_stack_stay_whole_under_concurrent_use()
    {
        using var scope = new ScriptScope();
        QuilScriptManager manager = ScriptScope.Manager;

        Parallel.For(0, 8, worker =>
        {
            for (int i = 0; i < 2000; i++)
            {
                manager.PushDebugStack("f", [worker]);
                manager.AddErrorLog("line");
                _ = manager.HasErrorLog();
                // This may remove another worker's frame, but pushes and pops balance in number,
                // so the final depth is still 0.
                manager.PopDebugStack();
            }
        });

        Assert.Equal(0, manager.CallStackDepth);
        // Each added line ends in one line break, so the number of split parts minus one is the
        // number of lines: 16000 if none was lost.
        Assert.Equal(8 * 2000, manager.GetFormatedError().Split('\n').Length - 1);
    }

    [Fact]
    public void The_reload_notice_reaches_its_subscribers()
    {
        using var scope = new ScriptScope();
        int calls = 0;
        void Count() => calls++;
        QuilScriptManager.AssemblyReloaded += Count;
        QuilScriptManager.TriggerAssemblyReload();
        // The event is static and would keep Count subscribed after the test; the second trigger
        // proves the removal, since calls stays at 1.
        QuilScriptManager.AssemblyReloaded -= Count;
        QuilScriptManager.TriggerAssemblyReload();

        Assert.Equal(1, calls);
    }
}
