/*
 * Checks the delayed calls and timed waits of ScriptUtils against a clock the tests drive by hand.
 * A ScriptHost supplies the frames: each Step advances one or more of them by the chosen frame
 * time, and queued actions run only inside Step. Callbacks add to local counters or lists, which
 * the tests compare between steps. The frame time of 0.25 is exact in binary, so sums such as 0.25
 * + 0.25 = 0.5 meet a limit without rounding error.
 */
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

public class ScriptUtilsSchedulingTests
{
    [Fact]
    public void A_delay_of_zero_runs_at_once_and_queues_nothing()
    {
        using var host = new ScriptHost();
        int runs = 0;

        // Nothing is queued, so there is nothing to cancel and the id returned is InvalidCall,
        // which is long.MinValue.
        Assert.Equal(ScriptUtils.InvalidCall, ScriptUtils.CallDelayed(0f, () => runs++));
        Assert.Equal(ScriptUtils.InvalidCall, ScriptUtils.CallDelayedFrames(0, () => runs++));

        Assert.Equal(2, runs);
        Assert.Equal(-9223372036854775808, ScriptUtils.InvalidCall);
    }

    [Fact]
    public void A_delay_in_seconds_runs_once_the_frame_times_add_up()
    {
        using var host = new ScriptHost(frameTime: 0.25f);
        int runs = 0;

        // With frames of 0.25 s the sum is 0.25 after one step and 0.5 after two, which is when
        // the action runs. The four further steps show that it doesn't repeat.
        long id = ScriptUtils.CallDelayed(0.5f, () => runs++);
        Assert.NotEqual(ScriptUtils.InvalidCall, id);
        host.Step();
        Assert.Equal(0, runs);
        host.Step();
        Assert.Equal(1, runs);
        host.Step(4);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Frame_delays_count_hub_updates()
    {
        using var host = new ScriptHost();
        var order = new List<string>();

        // The longer delay is queued first, so the expected order can come only from the frame
        // counts and not from the order of the calls.
        ScriptUtils.CallDelayedFrames(2, () => order.Add("second"));
        ScriptUtils.CallNextFrame(() => order.Add("first"));
        Assert.Empty(order);
        host.Step();
        Assert.Equal(["first"], order);
        host.Step();
        Assert.Equal(["first", "second"], order);
    }

    [Fact]
    public void A_cancelled_action_never_runs_and_the_none_id_is_never_asked_for()
    {
        using var host = new ScriptHost();
        int runs = 0;

        long id = ScriptUtils.CallNextFrame(() => runs++);
        Assert.True(ScriptUtils.CancelDelayedAction(id));
        Assert.False(ScriptUtils.CancelDelayedAction(id));
        Assert.False(ScriptUtils.CancelDelayedAction(ScriptUtils.InvalidCall));
        host.Step(2);

        Assert.Equal(0, runs);
    }

    [Fact]
    public void A_main_thread_call_runs_inline_on_the_main_thread_and_queues_from_others()
    {
        using var host = new ScriptHost();
        var ran = new List<string>();

        ScriptUtils.CallMainThread(() => ran.Add("inline"));
        var worker = new Thread(() => ScriptUtils.CallMainThread(() => ran.Add("queued")));
        worker.Start();
        // Join makes sure the worker has queued its action before the list is checked; an action
        // run on the worker itself would already show up there.
        worker.Join();
        Assert.Equal(["inline"], ran);
        host.Step();

        Assert.Equal(["inline", "queued"], ran);
    }

    [Fact]
    public void A_wait_with_a_refresh_rate_tests_six_times_over_five_seconds_then_times_out()
    {
        using var host = new ScriptHost(frameTime: 0.25f);
        var tests = new List<float>();
        float? timedOutAt = null;
        float elapsed = 0f;

        ScriptUtils.WaitWithTimeout(1f, 5f, () => { tests.Add(elapsed); return false; }, () => Assert.Fail("never ready"), () => timedOutAt = elapsed);
        // The 28 frames cover 7 s, two more than the timeout, so a seventh test or a late callback
        // would be noticed. The time is raised before Step so that callbacks read a value that
        // includes the current frame.
        for (int frame = 0; frame < 28; frame++)
        {
            elapsed += 0.25f;
            host.Step();
        }

        Assert.Equal([0f, 1f, 2f, 3f, 4f, 5f], tests);
        Assert.Equal(5f, timedOutAt);
    }

    [Fact]
    public void A_per_frame_wait_stops_at_the_first_pass()
    {
        using var host = new ScriptHost(frameTime: 0.25f);
        int tests = 0;
        int successes = 0;

        ScriptUtils.WaitWithTimeout(2f, () => ++tests == 3, () => successes++, () => Assert.Fail("passed in time"));
        // The first test runs inside the call and the next ones once per frame, so the third falls
        // in the second step. Six steps make 1.5 s, still short of the 2 s timeout.
        host.Step(6);

        Assert.Equal(3, tests);
        Assert.Equal(1, successes);
    }

    [Fact]
    public void A_per_frame_wait_times_out_once_the_frame_times_reach_the_timeout()
    {
        using var host = new ScriptHost(frameTime: 0.25f);
        int tests = 0;
        int timeouts = 0;

        ScriptUtils.WaitWithTimeout(1f, () => { tests++; return false; }, null, () => timeouts++);
        host.Step(8);

        // One test in the call and one in each of four frames make five; the last, at 4 x 0.25 = 1
        // s, still runs before the timeout is reported.
        Assert.Equal(5, tests);
        Assert.Equal(1, timeouts);
    }

    [Fact]
    public void A_wait_whose_test_already_holds_succeeds_before_returning()
    {
        using var host = new ScriptHost();
        int successes = 0;

        ScriptUtils.WaitWithTimeout(5f, () => true, () => successes++, null);
        ScriptUtils.WaitWithTimeout(1f, 5f, () => true, () => successes++, null);

        Assert.Equal(2, successes);
    }

    [Fact]
    public void A_wait_without_time_left_times_out_at_once()
    {
        using var host = new ScriptHost();
        int timeouts = 0;

        ScriptUtils.WaitWithTimeout(0f, () => false, null, () => timeouts++);

        Assert.Equal(1, timeouts);
    }

    /// <summary>
    /// NaN is listed apart because every ordered comparison with it is false, so a plain "rate
    /// &lt;= 0" check would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_refresh_rate_of_zero_or_less_is_refused(float refreshRate)
    {
        using var host = new ScriptHost();

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => ScriptUtils.WaitWithTimeout(refreshRate, 1f, () => false, null, null));
        Assert.Equal("refreshRate", error.ParamName);
    }
}
