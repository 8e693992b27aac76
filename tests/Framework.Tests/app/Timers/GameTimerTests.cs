/*
 * Checks how GameTimer completes, loops, pauses and survives saving, with two time sources moved
 * by hand. The scope's clock decides whether a period has ended, while Host.Step moves engine time
 * and so lets a scheduled check run. Advancing the clock alone leaves a due timer uncompleted
 * until a frame, a focus change or a new Start looks at it. Each test opens its own
 * LaunchTimerScope before it makes timers.
 */
using System.Text.Json;
using Framework.Core;
using Framework.SaveManagement;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.app.Timers;

public class GameTimerTests
{
    /// <summary>A timer named "Chest" that counts its completions.</summary>
    private sealed class Counted
    {
        public Counted(bool loop = false, int maxTick = 0)
        {
            Timer = new GameTimer("Chest") { Loop = loop, MaxTick = maxTick };
            Timer.OnComplete = _ => Completions++;
        }

        public GameTimer Timer { get; }

        public int Completions { get; private set; }
    }

    // The timer starts startAgo seconds before now; then the trusted clock moves by advance seconds and one
    // frame of step seconds lets the pending check run. expectedStartAgo is none when the timer stopped.
    [Theory]
    [InlineData("ends once", false, 0, 60, 0, 60, 60f, 1, null)]
    [InlineData("ended before the start", false, 0, 60, 100, 0, 0f, 1, null)]
    [InlineData("not due yet", true, 5, 10, 0, 5, 10f, 0, 5.0)]
    [InlineData("loop catch-up", true, 5, 10, 0, 33, 10f, 3, 3.0)]
    [InlineData("loop without ticks", true, 0, 10, 0, 33, 10f, 0, 3.0)]
    [InlineData("loop capped", true, 2, 10, 0, 35, 10f, 2, 5.0)]
    [InlineData("loop ended before the start", true, 5, 10, 25, 0, 0f, 2, 5.0)]
    public void Completion_follows_the_trusted_clock(string name, bool loop, int maxTick, double duration, double startAgo,
        double advance, float step, int expectedCompletions, double? expectedStartAgo)
    {
        using var scope = new LaunchTimerScope();
        var counted = new Counted(loop, maxTick);
        GameTimer timer = counted.Timer;

        // Start can complete the timer by itself: begun 100 s ago with 60 s to run, it is already
        // over, so the cases with a step of 0 need no frame.
        timer.Start(scope.Clock.Current.AddSeconds(-startAgo), duration);
        scope.Clock.Advance(advance);
        if (step > 0)
        {
            // In "not due yet" the frame's 10 s run the check although the clock moved only 5 s,
            // so the timer must schedule another check instead of completing.
            scope.Host.Step(step);
        }

        Assert.True(expectedCompletions == counted.Completions, name);
        if (expectedStartAgo == null)
        {
            Assert.Null(timer.Scheduler);
            Assert.False(timer.FollowsPause);
            Assert.Equal(scope.Clock.Current, timer.EndDate);
            return;
        }
        // A loop moves its start by whole periods and keeps the remainder: 33 s at 10 s a period
        // puts the start 3 s ago. MaxTick limits only the reported completions: 35 s with a limit
        // of 2 reports two, yet the start still moves 30 s.
        Assert.Equal(scope.Clock.Current.AddSeconds(-expectedStartAgo.Value), timer.StartDate);
        Assert.Equal(timer.StartDate.AddSeconds(duration), timer.EndDate);
        Assert.Equal(1, timer.Scheduler!.PendingCount);
        Assert.True(timer.FollowsPause);
    }

    [Fact]
    public void Time_left_ticks_and_progress_of_a_running_timer()
    {
        using var scope = new LaunchTimerScope();
        var timer = new GameTimer("RewardedVideos");
        Assert.Equal("RewardedVideos", timer.ID);
        Assert.Equal("TimerModel_RewardedVideos", timer.Scheduler!.ToString());

        timer.Start(scope.Clock.Current, 60);
        Assert.False(timer.IsFinished());
        Assert.Equal(60, timer.GetTimeLeft());
        Assert.Equal(0, timer.GetTickCount());

        scope.Clock.Advance(15);
        // The argument of GetProgressPercentage is added to the elapsed time: 15 of 60 s is 0.25,
        // and 15 + 15 of 60 is 0.5.
        Assert.Equal(1, timer.GetTickCount());
        Assert.Equal(0.25f, timer.GetProgressPercentage());
        Assert.Equal(0.5f, timer.GetProgressPercentage(15));
        // Progress depends on the clock's reliability: at 1 it reads 0 although a quarter of the
        // time has passed.
        scope.Clock.ClockReliability = 1;
        Assert.Equal(0f, timer.GetProgressPercentage());
        scope.Clock.ClockReliability = 2;

        // No frame follows, so the timer passes its end without completing. At 75 of 60 s the time
        // left goes negative, while progress stops at 1.
        scope.Clock.Advance(60);
        Assert.True(timer.IsFinished());
        Assert.Equal(-15, timer.GetTimeLeft());
        Assert.Equal(1f, timer.GetProgressPercentage());
        Assert.Equal(1, timer.GetTickCount());
        timer.Loop = true;
        Assert.False(timer.IsFinished());
    }

    [Fact]
    public void App_pause_checks_the_timer_first_and_holds_its_checks_until_resume()
    {
        using var scope = new LaunchTimerScope();
        var early = new Counted();
        early.Timer.Start(scope.Clock.Current, 60);
        var finished = new Counted();
        finished.Timer.Start(scope.Clock.Current, 20);
        var looping = new Counted(loop: true, maxTick: 5);
        looping.Timer.Start(scope.Clock.Current, 10);

        scope.Clock.Advance(23);
        // Losing focus checks the clock before pausing: the loop reports two periods and moves its
        // start. The 20 s timer is already due, so its scheduler keeps running and can still
        // complete it.
        EngineLoop.SetFocus(false);

        Assert.True(early.Timer.Scheduler!.isPaused);
        Assert.False(finished.Timer.Scheduler!.isPaused);
        Assert.Equal(2, looping.Completions);
        Assert.Equal(scope.Clock.Current.AddSeconds(-3), looping.Timer.StartDate);
        Assert.True(looping.Timer.Scheduler!.isPaused);

        scope.Clock.Advance(100);
        scope.Host.Step(20f);
        Assert.Equal((0, 1), (early.Completions, finished.Completions));

        // Regaining focus checks at once, without a frame. The loop is 103 s past its start, ten
        // periods, but MaxTick caps this one check at 5, so the total is 2 + 5 = 7.
        EngineLoop.SetFocus(true);
        Assert.Equal(1, early.Completions);
        Assert.Null(early.Timer.Scheduler);
        Assert.Equal(7, looping.Completions);
    }

    [Fact]
    public void Resume_waits_for_the_trusted_clock_to_run()
    {
        using var scope = new LaunchTimerScope(0.25f);
        var counted = new Counted();
        counted.Timer.Start(scope.Clock.Current, 60);
        scope.Clock.IsSessionRunning = false;

        // Focus returns while the clock's session is stopped, so the scheduler must stay paused;
        // later frames notice that the session runs and release it.
        EngineLoop.SetFocus(false);
        EngineLoop.SetFocus(true);
        scope.Host.StepFrames(4);
        Assert.True(counted.Timer.Scheduler!.isPaused);

        scope.Clock.IsSessionRunning = true;
        scope.Host.StepFrames(2);
        Assert.False(counted.Timer.Scheduler!.isPaused);
    }

    [Fact]
    public void A_handler_that_clears_the_loop_keeps_the_remaining_ticks_and_stops_the_restart()
    {
        using var scope = new LaunchTimerScope();
        var timer = new GameTimer("Chest") { Loop = true, MaxTick = 5 };
        var ticks = 0;
        // The three periods are counted before the handler runs, so clearing Loop in the first
        // call does not cut the other two. It does stop the restart: the start stays put and no
        // check is scheduled.
        timer.OnComplete = t =>
        {
            ticks++;
            t.Loop = false;
        };
        DateTime start = scope.Clock.Current;
        timer.Start(start, 10);

        scope.Clock.Advance(33);
        scope.Host.Step(10f);

        Assert.Equal(3, ticks);
        Assert.Equal(start, timer.StartDate);
        Assert.Equal(0, timer.Scheduler!.PendingCount);
    }

    [Fact]
    public void A_looping_timer_without_a_positive_duration_completes_once_with_a_warning()
    {
        using var scope = new LaunchTimerScope();
        var counted = new Counted(loop: true, maxTick: 5);

        counted.Timer.Start(scope.Clock.Current, 0);

        Assert.Equal(1, counted.Completions);
        Assert.Null(counted.Timer.Scheduler);
        Assert.Equal(["Looping timer Chest has a duration of 0 s: it cannot start another period and completes once."],
            scope.Lines(GameTimer.LogId));
        Assert.Equal(1f, counted.Timer.GetProgressPercentage());
        Assert.Equal(1, counted.Timer.GetTickCount());
    }

    [Fact]
    public void A_saved_timer_whose_end_passed_while_the_app_was_closed_completes_when_started_again()
    {
        using var scope = new LaunchTimerScope();
        var original = new GameTimer("Chest") { MaxTick = 3 };
        original.Start(scope.Clock.Current, 60);
        original.Stop();

        // The end is not saved; after loading it is worked out from the start and the duration.
        string json = JsonSerializer.Serialize(original, SaveJson.ContentOptions);
        Assert.DoesNotContain("Scheduler", json);
        Assert.DoesNotContain("EndDate", json);
        var loaded = JsonSerializer.Deserialize<GameTimer>(json, SaveJson.ContentOptions)!;
        loaded.FromSave = true;
        loaded.Initialize();

        Assert.Equal(("Chest", 60.0, 3, original.StartDate), (loaded.ID, loaded.Duration, loaded.MaxTick, loaded.StartDate));
        Assert.Equal(original.StartDate.AddSeconds(60), loaded.EndDate);
        var completions = 0;
        // The handler has to be attached before Start, which completes the timer within the call
        // because its end is 3540 s past.
        loaded.OnComplete = _ => completions++;
        scope.Clock.Advance(3600);
        loaded.Start(loaded.StartDate, -1);
        Assert.Equal(1, completions);
        Assert.Null(loaded.Scheduler);
    }
}
