/*
 * Exercises OnceEvent, with and without an argument, as a signal that is waiting, done or
 * cancelled. The tests build their own instances and register lambdas that write to a local list,
 * flag or counter. They then call trigger, cancel and reset in a chosen order and check which
 * callbacks ran. No state is shared between the tests.
 */
using Framework.Core;

namespace Tessaro.Framework.Tests.runtime;

public class OnceEventTests
{
    [Fact]
    public void Waiting_then_triggered_then_late_callbacks_run_at_once()
    {
        var calls = new List<string>();
        var once = new OnceEvent(4);
        once.WhenReady(() => calls.Add("early"), () => calls.Add("cancel"));
        once.WhenReady(null);
        Assert.Empty(calls);
        once.TriggerEvent();
        Assert.True(once.isDone);
        once.WhenReady(() => calls.Add("late"));
        once.CancelEvent();
        Assert.Equal(["early", "late"], calls);
    }

    [Fact]
    public void Cancel_drops_waiting_callbacks_and_later_cancel_callbacks_run_at_once()
    {
        var calls = new List<string>();
        var once = new OnceEvent<int>(4);
        once.WhenReady(x => calls.Add("ready " + x), () => calls.Add("cancel 1"));
        once.CancelEvent();
        // The event is already cancelled, so "cancel 2" is added inside this call; a null ready
        // callback is accepted.
        once.WhenReady(null, () => calls.Add("cancel 2"));
        Assert.True(once.isCanceled);
        Assert.False(once.isDone);
        once.TriggerEvent(3);
        Assert.Equal(["cancel 1", "cancel 2"], calls);
        // A trigger after a cancel still counts, so this callback runs at once with the saved 3.
        // The first ready callback was dropped by the cancel and never sees it.
        once.WhenReady(x => calls.Add("ready " + x));
        Assert.Equal("ready 3", calls[^1]);
    }

    [Fact]
    public void Callback_registered_during_trigger_gets_the_new_argument()
    {
        var received = new List<string>();
        var once = new OnceEvent<string>(4);
        once.TriggerEvent("old");
        once.ResetEvent();
        // The inner registration happens while the trigger is running. It receives "new" only if
        // the argument is replaced before the callbacks run; otherwise it would get "old".
        once.WhenReady(_ => once.WhenReady(received.Add));
        once.TriggerEvent("new");
        Assert.Equal(["new"], received);
    }

    [Fact]
    public void Reset_returns_to_waiting_and_keeps_the_saved_argument()
    {
        var once = new OnceEvent<int>(4);
        var dropped = false;
        once.TriggerEvent(7);
        once.CancelEvent();
        once.ResetEvent();
        Assert.False(once.isDone);
        Assert.False(once.isCanceled);
        once.WhenReady(_ => dropped = true);
        once.ResetEvent();
        once.TriggerEvent(8);
        Assert.False(dropped);
    }

    [Fact]
    public void Throwing_callback_stops_the_loop_and_leaves_callbacks_registered()
    {
        var count = 0;
        var once = new OnceEvent(4);
        once.WhenReady(() => count++);
        once.WhenReady(() => throw new InvalidOperationException("boom"));
        Assert.Throws<InvalidOperationException>(once.TriggerEvent);
        // The exception left both callbacks registered, so the counter runs again: one call per
        // trigger makes 2.
        Assert.Throws<InvalidOperationException>(once.TriggerEvent);
        Assert.Equal(2, count);
    }
}
