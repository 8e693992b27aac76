/*
 * Checks the limits that stop a script from running on forever: a step budget per call and a
 * time-out for regular expressions. The tests lower a static ScriptCompilerSettings value inside a
 * scope, run a script that would not end by itself, and look in the log for the report. They also
 * check what must survive such a stop: later calls of the same program, and the frame loop. The
 * budget belongs to the outermost call, so re-entering through the host or moving to another
 * thread must not renew it.
 */
using QuilScript;
using QuilWin;
using Tessaro.Framework.Tests.script.Support;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.script;

public class ScriptBudgetTests
{
    public static TheoryData<string, string, string> RunawayCalls => new()
    {
        { "endless while", "void f() {\n while (true) { }\n}", "in 'f', line 2" },
        { "endless for", "int n; void f() {\n for (;;) n++;\n}", "in 'f', line 2" },
        { "endless counting for", "void f() { int n = 0;\n for (int i = 0; i < 10; i++) i = 0;\n}", "in 'f', line 2" },
        { "endless do-while", "void f() { do {\n } while (1 < 2);\n}", "in 'f', line 1" },
        { "list filling loop", "void f() { List<int> l = new List<int>();\n while (true) l.Add(1);\n}", "in 'f', line 2" },
        { "loop inside foreach", "void f() { List<int> l = new List<int>(); l.Add(1);\n foreach (int i in l) { while (true) { } }\n}", "in 'f', line 2" },
        { "calls of a script function", "int n; void g() { n++; } void f() {\n while (true) g();\n}", "line" },
    };

    [Theory]
    [MemberData(nameof(RunawayCalls))]
    public void A_runaway_call_ends_with_an_error_naming_its_function_and_line(string name, string script, string position)
    {
        using var scope = new ScriptScope();
        ScriptCompilerSettings.MaxStepsPerCall = 50_000;
        var program = new QuilScriptProgram(script);

        // The function is void, so null alone does not show that it was stopped; the single report
        // below does.
        Assert.Null(program.CallMethod("f"));

        string report = Assert.Single(scope.Log.Lines, line => line.StartsWith("Script error: ", StringComparison.Ordinal));
        Assert.True(report.Contains("Script call used up its budget of 50000 steps", StringComparison.Ordinal), name + ": " + report);
        Assert.True(report.Contains(position, StringComparison.Ordinal), name + ": " + report);
    }

    [Fact]
    public void The_default_budget_stops_an_endless_loop_and_the_next_call_runs_normally()
    {
        using var scope = new ScriptScope();
        var program = new QuilScriptProgram("int n; void spin() { while (true) n++; } int one() { return 1; }");

        Assert.Null(program.CallMethod("spin"));
        // A new outermost call starts with a full budget, so one() works right after spin() has
        // used up its own.
        Assert.Equal(1, program.CallMethod("one"));

        // The counter shows how steps are charged: a pass of this loop costs about one step, so n
        // ends close to the ten million of the default and can't exceed it.
        Assert.InRange((int)program.GetVariable("n")!.GetValue()!, 9_000_000, ScriptCompilerSettings.DefaultMaxStepsPerCall);
        Assert.Contains(scope.Log.Lines, line => line.Contains("used up its budget of 10000000 steps in 'spin', line 1", StringComparison.Ordinal));
    }

    [Fact]
    public void Going_through_the_host_shares_the_caller_budget()
    {
        using var scope = new ScriptScope();
        ScriptCompilerSettings.MaxStepsPerCall = 10_000;
        // Each call runs 100 steps; entered again through the host it cannot start a fresh budget.
        var program = new QuilScriptProgram("int n; void f(QuilScriptProgram p) { for (int i = 0; i < 100; i++) n++; p.Exec('f', p); }");

        program.CallMethod("f", program);

        // With 100 counted passes per level, 10,000 steps last for roughly 100 nested calls. If
        // each entry through Exec got a fresh budget, n would climb past 10,000.
        Assert.InRange((int)program.GetVariable("n")!.GetValue()!, 9_000, 10_000);
        Assert.Contains(scope.Log.Lines, line => line.Contains("used up its budget of 10000 steps", StringComparison.Ordinal));
    }

    [Fact]
    public void A_deep_call_keeps_its_budget_on_the_thread_it_moves_to()
    {
        using var scope = new ScriptScope();
        ScriptCompilerSettings.MaxStepsPerCall = 10_000;
        // The 1,500-term sum makes the body deep enough to run on a thread of its own.
        string sum = "1" + string.Concat(Enumerable.Repeat("+1", 1500));
        // The loop is endless, so the call can end just by the budget. The long sum is there to
        // make the body deep, not for its value.
        var program = new QuilScriptProgram("int n; void f() { while (true) n = " + sum + "; }");

        Assert.Null(program.CallMethod("f"));

        // The number in the report matters: 10000 is the lowered setting and not the default of
        // 10000000, so the limit of the starting call is the one that holds on the other thread.
        Assert.Contains(scope.Log.Lines, line => line.Contains("used up its budget of 10000 steps in 'f', line 1", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_budget_a_long_call_runs_to_its_end()
    {
        using var scope = new ScriptScope();
        // Zero means no limit, not an allowance of no steps.
        ScriptCompilerSettings.MaxStepsPerCall = 0;
        var program = new QuilScriptProgram("int f() { int n = 0; for (int i = 0; i < 100000; i++) n++; return n; }");

        Assert.Equal(100000, program.CallMethod("f"));
    }

    /// <summary>
    /// The rows reach the engine by different routes: static method, instance, instance with
    /// options, and a match collection. Matches is lazy, so reading Count is what forces the
    /// search.
    /// </summary>
    [Theory]
    [InlineData("return Regex.IsMatch(text, '^(a+)+$');")]
    [InlineData("return new Regex('^(a+)+$').IsMatch(text);")]
    [InlineData("return new Regex('^(a+)+$', RegexOptions.None).Match(text).Success;")]
    [InlineData("return Regex.Matches(text, '^(a+)+$', RegexOptions.None).Count > 0;")]
    public void A_catastrophic_regular_expression_ends_with_its_time_out(string call)
    {
        using var scope = new ScriptScope();
        // A step budget can't interrupt the regex engine in the middle of a match, so this
        // separate time-out has to end it.
        ScriptCompilerSettings.ScriptRegexTimeout = TimeSpan.FromMilliseconds(200);
        var program = new QuilScriptProgram("bool f(string text) { " + call + " } bool plain() { return Regex.IsMatch('abc', 'b'); }");

        // The closing exclamation mark makes the match fail, and the engine then tries the ways of
        // splitting 40 letters among the repeated groups, 2^39 in number, which would far outlast
        // 200 ms.
        Assert.Null(program.CallMethod("f", new string('a', 40) + "!"));
        Assert.Equal(true, program.CallMethod("plain"));

        Assert.Contains(scope.Log.Lines, line => line.StartsWith("Script error: ", StringComparison.Ordinal)
            && line.Contains("The Regex engine has timed out", StringComparison.Ordinal));
    }

    [Fact]
    public void A_runaway_button_script_ends_and_the_frame_loop_steps_on()
    {
        using var scope = new UIScope();
        ScriptCompilerSettings.MaxStepsPerCall = 100_000;
        // Just the first click spins. The second finds clicks at 2 and returns, so it shows that
        // the handler is still callable after being stopped.
        string script = "int clicks; void OnClick(QLWContainer sender, QLWContainer window) { clicks++; if (clicks == 1) { while (true) { } } }";
        // The script goes into the window's markup ahead of its children, in a CDATA section so
        // that its characters are not read as XML.
        scope.Load("UI/Spin.qlw", UIFiles.Windows("x", "Spin").Replace("<Children>", "<script><![CDATA[" + script + "]]></script><Children>", StringComparison.Ordinal));
        QLWContainer window = scope.Manager.OpenWindow("Spin");
        window.OnClick();
        int frame = Tessaro.Engine.EngineTime.FrameCount;
        scope.Step(3);
        window.OnClick();

        // Three steps after the stopped click must count as three frames, which shows that the
        // runaway script neither threw into the loop nor blocked it.
        Assert.Equal(frame + 3, Tessaro.Engine.EngineTime.FrameCount);
        Assert.Equal(2, ((QuilScriptProgram)window.Script!).GetVariable("clicks")!.GetValue());
        Assert.Single(scope.Log, line => line.Contains("used up its budget of 100000 steps in 'OnClick', line 1", StringComparison.Ordinal));
    }
}
