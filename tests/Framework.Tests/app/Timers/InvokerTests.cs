/*
 * Checks when Invoker runs its delayed calls, and which invokers its static live set holds. Time
 * moves only through the scope's host, in frames of a quarter second where delays matter, so a
 * delay of 2 s is exactly eight frames. The live set and the serial numbers are shared by all
 * invokers, so each test works inside its own LaunchTimerScope.
 */
using Framework.Core;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.app.Timers;

public class InvokerTests
{
    // Quarter-second frames keep every delay an exact number of frames.
    private const float Frame = 0.25f;

    [Fact]
    public void Pause_resume_and_kill_decide_when_and_whether_calls_run()
    {
        using var scope = new LaunchTimerScope(Frame);
        var ran = new List<string>();

        var paused = new Invoker("paused");
        paused.Pause();
        paused.Invoke(2f, () => ran.Add("paused"));
        var resumed = new Invoker("resumed");
        resumed.Invoke(2f, () => ran.Add("resumed"));
        var killed = new Invoker("killed");
        killed.Invoke(1f, () => ran.Add("killed 1"));
        killed.Invoke(1f, () => ran.Add("killed 2"));
        killed.Invoke(3f, () => ran.Add("killed 3"));

        // Half a second passes, so "resumed" has 1.5 s left when it is paused, and "killed" is
        // emptied before its first call is due at 1 s.
        scope.Host.StepFrames(2);
        resumed.Pause();
        killed.KillAll();
        Assert.Equal(0, killed.PendingCount);
        Assert.DoesNotContain(killed, Invoker.GetInstances());
        Assert.Contains(paused, Invoker.GetInstances());
        Assert.True(paused.isPaused);

        scope.Host.StepFrames(20);
        Assert.Empty(ran);

        paused.Resume();
        resumed.Resume();
        // A pause keeps the remaining delay: "resumed" needs six more frames, hence five without a
        // call and then one. "paused" never started counting and needs all eight.
        scope.Host.StepFrames(5);
        Assert.Empty(ran);
        scope.Host.Step();
        Assert.Equal(["resumed"], ran);
        scope.Host.StepFrames(1);
        Assert.Equal(["resumed"], ran);
        scope.Host.StepFrames(1);
        Assert.Equal(["resumed", "paused"], ran);
        Assert.Empty(Invoker.GetInstances());
    }

    [Fact]
    public void A_time_scale_of_zero_holds_every_call()
    {
        using var scope = new LaunchTimerScope(Frame);
        var ran = 0;
        var invoker = new Invoker();
        invoker.Invoke(0.5f, () => ran++);
        invoker.Invoke(0.5f, (int n) => ran += n, 10);

        // Delays follow scaled time, so 100 frames at scale 0 use up nothing and both calls still
        // need their two frames afterwards.
        EngineTime.TimeScale = 0f;
        scope.Host.StepFrames(100);
        Assert.Equal(0, ran);

        EngineTime.TimeScale = 1f;
        scope.Host.StepFrames(2);
        Assert.Equal(11, ran);
    }

    [Fact]
    public void The_live_set_holds_invokers_with_pending_calls_only()
    {
        using var scope = new LaunchTimerScope(Frame);
        var once = new Invoker();
        once.Invoke(0.25f, () => { });
        var again = new Invoker();
        // This call schedules another while it runs, so its invoker must stay in the live set
        // although its only pending call has just been used up.
        again.Invoke(0.25f, () => again.Invoke(1f, () => { }));

        scope.Host.Step();

        Assert.Equal([again], Invoker.GetInstances());
        Invoker.Reset();
        Assert.Empty(Invoker.GetInstances());
        Assert.Equal(0, again.PendingCount);
    }

    [Fact]
    public void Complete_all_runs_every_pending_call_now_and_keeps_the_calls_they_schedule()
    {
        using var scope = new LaunchTimerScope(Frame);
        var ran = new List<string>();
        var invoker = new Invoker();
        invoker.Invoke(5f, (string s) => ran.Add(s), "a");
        invoker.Invoke(6f, (string s, int n) => ran.Add(s + n), "b", 2);
        invoker.Invoke(7f, () =>
        {
            ran.Add("c");
            invoker.Invoke(0.5f, () => ran.Add("later"));
        });
        invoker.Invoke(8f, (string a, string b, string c, string d, string e, string f, string g) => ran.Add(a + b + c + d + e + f + g),
            "d", "e", "f", "g", "h", "i", "j");

        // The call added by "c" during this pass is kept for its own delay and not run now, which
        // leaves one pending.
        invoker.CompleteAll();

        Assert.Equal(["a", "b2", "c", "defghij"], ran);
        Assert.Equal(1, invoker.PendingCount);
        Assert.Contains(invoker, Invoker.GetInstances());
        // These 10 s outlast the longest delay of 8 s, so a completed call that was still
        // scheduled would show up a second time.
        scope.Host.StepFrames(40);
        Assert.Equal(["a", "b2", "c", "defghij", "later"], ran);
        Assert.Empty(Invoker.GetInstances());
        Assert.DoesNotContain(Invoker.UnexpectedCompletion, string.Join("\n", scope.Messages));
    }

    [Fact]
    public void Identifiers_carry_the_serial_number_and_the_owner_name()
    {
        using var scope = new LaunchTimerScope();

        // Named and plain invokers draw from one counter, so the order of creation fixes the
        // numbers; an empty name counts as none.
        var plain = new Invoker();
        var named = new Invoker("TimerModel_Chest");

        Assert.Equal("Invoker_0", plain.GetUID());
        Assert.Equal("Invoker-TimerModel_Chest-1", named.GetUID());
        Assert.Equal("TimerModel_Chest", named.ToString());
        Assert.Equal("Invoker_2", new Invoker("").GetUID());
    }
}
