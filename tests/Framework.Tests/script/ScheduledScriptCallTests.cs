/*
 * Exercises the ScriptUtils calls that run a script function later or through a delegate: delayed,
 * next-frame, dispatcher, worker and tween calls, on programs and on elements. Each test opens a
 * ScriptHost, schedules calls, and moves time on with host.Step where the call needs a frame.
 * Results are read back from top-level script variables, which the script functions write as a
 * trace of when and with what they ran. Refused or failing calls are checked through the host's
 * log.
 */
using QuilScript;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

public class ScheduledScriptCallTests
{
    /// <summary>
    /// Each function leaves a different trace: f counts its runs and keeps its argument, h has a
    /// counter of its own, p keeps the program handed to it, and boom writes past the end of a
    /// one-item array to raise an error.
    /// </summary>
    private const string Text = "int calls; int last; int hs; object first;"
        + " void f(int n) { calls = calls + 1; last = n; }"
        + " void h(int n) { hs = hs + 1; }"
        + " void p(object prog, int n) { first = prog; last = n; }"
        + " void boom() { int[] a = new int[1]; a[2] = 1; }";

    /// <summary>
    /// Element functions take the element as their first parameter, which the tests never pass
    /// themselves; the call supplies it ahead of the given arguments.
    /// </summary>
    private const string ElementText = "int hits; string said; void g(QLWElement e) { hits = hits + 1; } void k(QLWElement e, string s) { said = s; }";

    /// <summary>
    /// The variable must exist, since a missing one ends the test with a null reference. The value
    /// comes back boxed, so callers cast it or compare it as an object.
    /// </summary>
    private static object? Read(QuilScriptBaseProgram program, string name) => program.GetVariable(name)!.GetValue();

    private static QsButton Element(string name)
    {
        return new QsButton(new QsButtonModel { Id = name, Script = ElementText });
    }

    [Fact]
    public void Delayed_script_and_element_calls_over_frames()
    {
        // A quarter second per frame makes delays countable: 0.5 s is two steps.
        using var host = new ScriptHost(frameTime: 0.25f);
        var program = new QuilScriptProgram(Text);

        // A zero delay runs the function at once, so there is no pending call to identify and
        // InvalidCall comes back even though the call succeeded.
        Assert.Equal(ScriptUtils.InvalidCall, ScriptUtils.CallDelayed(0f, program, "f", 1));
        Assert.Equal(1, Read(program, "calls"));
        Assert.Equal(0, ScriptUtils.DelayedCallCount);
        Assert.Equal(ScriptUtils.InvalidCall, ScriptUtils.CallDelayed(2f, (QuilScriptBaseProgram?)null, "f"));
        Assert.Equal(ScriptUtils.InvalidCall, ScriptUtils.CallDelayed(2f, program, "nope"));
        Assert.Equal(ScriptUtils.InvalidCall, ScriptUtils.CallNextFrame(program, "undefined"));
        Assert.Equal(ScriptUtils.InvalidCall, ScriptUtils.CallDelayed(0f, (QLWElement?)null, "g"));
        // Four calls were refused but two lines are expected: the next-frame call of an unknown
        // function and the zero-delay call on a null element are refused silently.
        Assert.Equal(["CallDelayed: script is null", "CallDelayed: could not find script function nope"], host.Log.Lines);

        Assert.NotEqual(ScriptUtils.InvalidCall, ScriptUtils.CallNextFrame(program, "f", 2));
        ScriptUtils.CallDelayed(0.5f, program, "h", 5);
        ScriptUtils.CallDelayedFrames(3, program, "f", 9);
        Assert.Equal(3, ScriptUtils.DelayedCallCount);

        // Cancelling by function name takes out h and leaves both calls of f. After one step the
        // next-frame f(2) has run too, so one call is left.
        ScriptUtils.CancelCall(program, "h");
        host.Step();
        Assert.Equal((2, 2), ((int)Read(program, "calls")!, (int)Read(program, "last")!));
        Assert.Equal(1, ScriptUtils.DelayedCallCount);

        // Completing runs the pending f(9) now instead of dropping it. The four steps that follow
        // go past its three-frame delay and show that it does not run a second time.
        ScriptUtils.CompleteCall(program, "");
        Assert.Equal((3, 9), ((int)Read(program, "calls")!, (int)Read(program, "last")!));
        host.Step(4);
        Assert.Equal(3, Read(program, "calls"));
        Assert.Equal(0, Read(program, "hs"));
        Assert.Equal(0, ScriptUtils.DelayedCallCount);

        QsButton doomed = Element("doomed");
        QsButton live = Element("live");
        ScriptUtils.CallDelayed(0.5f, doomed, "g");
        ScriptUtils.CallNextFrame(live, "g");
        // Destroying the element while its call is pending must drop that call quietly: three
        // steps cover 0.75 s, more than its 0.5 s delay, yet hits stays 0 and the log does not
        // grow.
        doomed.Destroy();
        host.Step(3);
        Assert.Equal(0, Read(doomed.Script!, "hits"));
        Assert.Equal(1, Read(live.Script!, "hits"));
        Assert.Equal(2, host.Log.Lines.Count);
    }

    [Fact]
    public void Dispatcher_calls_wait_for_its_update_and_report_their_errors()
    {
        using var host = new ScriptHost();
        var program = new QuilScriptProgram(Text);
        QsButton element = Element("input");

        // The calls are queued in the order p, boom, k. Nothing may run before the step, and k
        // must still get its text although the failing call was queued ahead of it.
        ScriptUtils.Call(program, "p", 4);
        ScriptUtils.Call(program, "boom");
        ScriptUtils.CreateGenericAction<string>(element, "k")("typed");
        Assert.Equal(0, Read(program, "last"));
        Assert.Null(Read(element.Script!, "said"));

        host.Step();

        // Call was given just the number 4; the program itself is put in front of it, so p
        // receives (program, 4).
        Assert.Same(program, Read(program, "first"));
        Assert.Equal(4, Read(program, "last"));
        Assert.Equal("typed", Read(element.Script!, "said"));
        Assert.StartsWith("Script error: ", Assert.Single(host.Log.Lines));
    }

    [Fact]
    public void Worker_calls_refuse_a_missing_program_or_function()
    {
        using var host = new ScriptHost();

        ScriptUtils.CallAsync((QuilScriptBaseProgram?)null, "f");
        ScriptUtils.CallAsync(new QuilScriptProgram(Text), "absent");

        // The log is read without a step or a wait, so both refusals have to be written by the
        // time CallAsync returns.
        Assert.Equal(["CallAsync: script is null", "Could not find script function absent"], host.Log.Lines);
    }

    [Fact]
    public void A_tween_call_passes_each_step_value_first()
    {
        using var host = new ScriptHost(frameTime: 0.25f);
        var program = new QuilScriptProgram("int steps; float v; void step(float x) { steps = steps + 1; v = x; }");

        Assert.Null(ScriptUtils.CallTween(program, "absent", 0f, 10f, 1f));
        Assert.Null(ScriptUtils.CallTween((QLWElement?)null, "g", 0f, 10f, 1f));
        Assert.NotNull(ScriptUtils.CallTween(program, "step", 0f, 10f, 1f));
        // Six steps make 1.5 s, past the tween's one second, so it has ended. The number of calls
        // may vary between 4 and 6, but the last value passed must be exactly the end value.
        host.Step(6);

        Assert.InRange((int)Read(program, "steps")!, 4, 6);
        Assert.Equal(10f, Read(program, "v"));
    }

    [Fact]
    public void Delegates_over_programs_and_elements()
    {
        using var host = new ScriptHost();
        var program = new QuilScriptProgram("bool below(object p, int a, int b) { return a < b; } void boom(object p) { int[] a = new int[1]; a[2] = 1; }");
        var element = new QsButton(new QsButtonModel { Id = "gone", Script = "bool yes(QLWElement e) { return true; }" });
        Func<bool> onElement = ScriptUtils.CreateFunc<bool>(element, "yes");

        Assert.True(ScriptUtils.CreateGenericFunc<int, int, bool>(program, "below")(1, 2));
        Assert.False(ScriptUtils.CreateGenericFunc<int, int, bool>(program, "below")(3, 2));
        Assert.True(onElement());
        // A delegate lets the script's exception through to its caller, unlike a dispatcher call,
        // which turns it into a log line.
        Assert.ThrowsAny<Exception>(ScriptUtils.CreateAction(program, "boom"));
        element.Destroy();
        // The same delegate that gave true gives the default of bool once its element is
        // destroyed, and does not throw.
        Assert.False(onElement());
    }
}
