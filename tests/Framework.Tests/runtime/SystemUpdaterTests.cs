/*
 * Drives the hub component through a headless engine and checks the order and failure handling of
 * everything it dispatches: systems, delayed actions and the resize, pause and quit events. Each
 * test gets its own scope and hub, built with a frame time of 0.25 seconds, so second-based delays
 * can be worked out by hand. Callbacks write into the one calls list, which therefore shows the
 * order across all sources. Exceptions show up as log messages in the scope's sink.
 */
using Framework;
using Framework.Core;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.runtime;

public sealed class SystemUpdaterTests : IDisposable
{
    private readonly RuntimeScope scope = new(frameTime: 0.25f);
    private readonly SystemUpdaterComponent hub;
    private readonly List<string> calls = new();

    public SystemUpdaterTests()
    {
        Log.categoryFormat = "[{1}]: {2}";
        hub = scope.CreateHub();
    }

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// Nothing is recorded when this is called; the returned action adds the name when the hub runs
    /// it.
    /// </summary>
    private Action Record(string name) => () => calls.Add(name);

    [Fact]
    public void IDs_start_at_zero_and_none_is_the_smallest_long()
    {
        Assert.Equal(long.MinValue, SystemUpdaterComponent.invalidDelayedId);
        // Frame and second delays draw from one counter, so an ID is enough to cancel either kind.
        Assert.Equal(0, hub.CallDelayedFrames(1, Record("a")));
        Assert.Equal(1, hub.CallDelayed(1f, Record("b")));
        Assert.Equal(SystemUpdaterComponent.invalidDelayedId, hub.CallDelayedFrames(1, null));
        Assert.Equal(SystemUpdaterComponent.invalidDelayedId, hub.CallDelayed(1f, null));
        // A delay of zero or less runs inside the call. It yields no ID and uses none up, as with
        // null actions, so the next queued action gets 2.
        Assert.Equal(SystemUpdaterComponent.invalidDelayedId, hub.CallDelayedFrames(0, Record("now frames")));
        Assert.Equal(SystemUpdaterComponent.invalidDelayedId, hub.CallDelayed(-1f, Record("now seconds")));
        Assert.Equal(["now frames", "now seconds"], calls);
        Assert.Equal(2, hub.CallDelayedFrames(1, Record("c")));
        Assert.True(hub.CancelDelayedAction(0));
        Assert.False(hub.CancelDelayedAction(0));
        Assert.False(hub.CancelDelayedAction(SystemUpdaterComponent.invalidDelayedId));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Frame_delay_runs_on_the_nth_pass(int delay, int pass)
    {
        hub.CallDelayedFrames(delay, Record("run"));
        // Makes delay - 1 passes that must run nothing; the step after the loop is the one that is
        // due.
        for (var i = 1; i < pass; i++)
        {
            scope.Host.Step();
            Assert.Empty(calls);
        }
        scope.Host.Step();
        Assert.Equal(["run"], calls);
        Assert.Equal(0, hub.PendingFrameActionCount);
    }

    [Fact]
    public void Actions_due_together_run_newest_first_frames_before_seconds()
    {
        hub.CallDelayed(0.25f, Record("s1"));
        hub.CallDelayedFrames(2, Record("f-late"));
        hub.CallDelayedFrames(1, Record("f1"));
        hub.CallDelayed(0.1f, Record("s2"));
        hub.CallDelayedFrames(1, Record("f2"));
        hub.CallDelayedFrames(1, Record("f3"));
        scope.Host.Step();
        // Frame actions are walked before second actions, each from newest to oldest. Due time
        // does not count within a pass: s2 precedes s1 because it was queued later. One step of
        // 0.25 is already enough for s1, so reaching the delay exactly counts as due.
        Assert.Equal(["f3", "f2", "f1", "s2", "s1"], calls);
        scope.Host.Step();
        Assert.Equal("f-late", calls[^1]);
    }

    [Fact]
    public void Actions_queued_by_actions_frames_wait_for_the_next_pass_seconds_count_this_pass()
    {
        hub.CallDelayedFrames(1, () =>
        {
            calls.Add("outer");
            hub.CallDelayedFrames(1, Record("next frame"));
            hub.CallDelayed(0.25f, Record("same frame seconds"));
        });
        scope.Host.Step();
        // The seconds walk comes after the frames walk in the same pass. An action queued here
        // with 0.25 seconds is thus charged this frame's full 0.25 and runs at once, while the
        // one-frame action waits for the next pass.
        Assert.Equal(["outer", "same frame seconds"], calls);
        scope.Host.Step();
        Assert.Equal("next frame", calls[^1]);
    }

    [Fact]
    public void Seconds_delay_counts_scaled_frame_time()
    {
        hub.CallDelayed(0.6f, Record("due"));
        // Two frames make 0.5, short of 0.6; the third makes 0.75.
        scope.Host.StepFrames(2);
        Assert.Empty(calls);
        scope.Host.Step();
        Assert.Equal(["due"], calls);
    }

    [Fact]
    public void Cancelling_inside_a_walk_stops_actions_ahead_and_behind()
    {
        // Declared up front because the canceller captures the variables, not their values: behind
        // and secondsAhead get their IDs after the lambda is created but before it runs.
        long ahead = 0, behind = 0, secondsAhead = 0;
        ahead = hub.CallDelayedFrames(1, Record("ahead"));
        hub.CallDelayedFrames(1, () =>
        {
            calls.Add("canceller");
            Assert.True(hub.CancelDelayedAction(ahead));
            Assert.True(hub.CancelDelayedAction(behind));
            Assert.True(hub.CancelDelayedAction(secondsAhead));
        });
        // Being newest, this action is visited before the canceller, so it is behind the walk when
        // cancelled. The oldest action is still ahead of it. Removing either must not make the
        // walk skip or repeat an entry.
        behind = hub.CallDelayedFrames(2, Record("behind, not due yet"));
        secondsAhead = hub.CallDelayed(0.1f, Record("seconds"));
        // Queues an action and cancels it during the seconds walk, so the list grows and shrinks
        // while being walked.
        hub.CallDelayed(0.1f, () => calls.Add("seconds canceller " + hub.CancelDelayedAction(hub.CallDelayed(5, Record("never")))));
        scope.Host.Step();
        Assert.Equal(0, hub.PendingFrameActionCount);
        Assert.Equal(0, hub.PendingTimeActionCount);
        // Gives the cancelled two-frame action time to run if it had been left in the list.
        scope.Host.StepFrames(2);
        Assert.Equal(["canceller", "seconds canceller True"], calls);
        Assert.Empty(scope.Sink.Lines);
    }

    [Fact]
    public void Throwing_steps_are_logged_and_the_frame_goes_on()
    {
        var good = new RecordingSystem(calls, "good");
        hub.AddSystem(new ThrowingSystem());
        hub.AddSystem(good);
        // Registering the same system again has no effect, which is why a single "good update" is
        // expected.
        hub.AddSystem(good);
        hub.OnScreenSizeChanged += () => throw new InvalidOperationException("resize");
        hub.CallDelayedFrames(1, () => throw new InvalidOperationException("frame"));
        hub.CallDelayed(0.1f, () => throw new InvalidOperationException("seconds"));
        hub.CallDelayedFrames(1, Record("after"));
        scope.Host.Step();

        // "after" is newer than the throwing frame action and so runs before it. The logged
        // seconds failure shows that the pass continues past the frame failure.
        Assert.Equal(["good update", "after"], calls);
        // The log order is the order of a pass: resize event, systems, frame actions, second
        // actions.
        Assert.Equal(
        [
            "[SystemUpdater]: onScreenSizeChanged\nresize", "[SystemUpdater]: ISystem.Update\nupdate",
            "[SystemUpdater]: CallDelayedFrames\nframe", "[SystemUpdater]: CallDelayed\nseconds",
        ], scope.Sink.Messages.Select(FirstTwoLines));
        Assert.All(scope.Sink.Lines, line => Assert.Equal(LogType.Error, line.Type));
        scope.Host.Step();
        Assert.Equal("good update", calls[^1]);
    }

    [Fact]
    public void Screen_size_change_is_raised_on_the_first_update_then_only_on_change()
    {
        var raised = 0;
        void OnResize() => raised++;
        hub.OnScreenSizeChanged += OnResize;
        // A handler added twice is called once, so three steps leave the count at 1.
        hub.OnScreenSizeChanged += OnResize;
        scope.Host.StepFrames(3);
        Assert.Equal(1, raised);
        EngineScreen.Width = 640;
        scope.Host.Step();
        Assert.Equal(2, raised);
        // Four steps have run, and the counter reads 3 because the first one is frame 0.
        Assert.Equal(3, SystemUpdaterComponent.frameCount);
    }

    [Fact]
    public void Focus_raises_only_the_pause_event_pause_tells_systems_first()
    {
        hub.AddSystem(new RecordingSystem(calls, "system"));
        hub.OnPauseEvent += pause => calls.Add("event " + pause);
        EngineLoop.SetFocus(false);
        EngineLoop.SetFocus(true);
        EngineLoop.SetPause(true);
        // Losing focus reaches event handlers as a pause but leaves systems untouched; a real
        // pause reaches systems and then handlers.
        Assert.Equal(["event True", "event False", "system pause True", "event True"], calls);
    }

    [Fact]
    public void Throwing_system_or_handler_never_stops_the_quit_notice()
    {
        hub.AddSystem(new ThrowingSystem());
        hub.AddSystem(new RecordingSystem(calls, "saver"));
        // Handlers have to be invoked one by one: a plain multicast call would stop at this
        // exception and the next handler would miss the quit.
        hub.OnQuitEvent += () => throw new InvalidOperationException("handler");
        hub.OnQuitEvent += Record("quit event");
        hub.OnPauseEvent += _ => throw new InvalidOperationException("pause handler");
        hub.OnPauseEvent += pause => calls.Add("pause event " + pause);
        EngineLoop.Quit();
        EngineLoop.SetPause(true);
        Assert.Equal(["saver quit", "quit event", "saver pause True", "pause event True"], calls);
        Assert.Equal(["[SystemUpdater]: OnQuit\nquit", "[SystemUpdater]: OnQuitEvent\nhandler",
            "[SystemUpdater]: OnPause\npause", "[SystemUpdater]: OnPauseEvent\npause handler"],
            scope.Sink.Messages.Select(FirstTwoLines));
    }

    [Fact]
    public void Systems_register_once_and_remove_reports_whether_registered()
    {
        var system = new RecordingSystem(calls, "s");
        // The static class forwards to the hub the scope created, as the single update after the
        // step shows.
        SystemUpdater.AddSystem(system);
        SystemUpdater.AddSystem(system);
        scope.Host.Step();
        Assert.Equal(["s update"], calls);
        Assert.True(SystemUpdater.RemoveSystem(system));
        Assert.False(SystemUpdater.RemoveSystem(system));
        Assert.Same(hub, SystemUpdaterComponent.Instance);
        Assert.Equal("SystemUpdater", hub.SceneObject.Name);
    }

    [Fact]
    public void Waiting_actions_do_not_allocate_per_frame()
    {
        for (var i = 0; i < 100; i++)
        {
            hub.CallDelayedFrames(1000, Record("f"));
            hub.CallDelayed(1000f, Record("s"));
        }
        // One full step first, so that start-up work such as the first resize check is not
        // measured.
        scope.Host.Step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            // Calls Update directly to keep the host's own stepping out of the count. The delays
            // of 1000 are far from due, so this measures waiting alone.
            hub.Update();
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>The category line and the exception message, without the exception's stack trace.</summary>
    private static string FirstTwoLines(string text) => text.Split("   at ")[0];

    private sealed class RecordingSystem(List<string> calls, string name) : ISystem
    {
        public void Update() => calls.Add(name + " update");

        public void OnQuit() => calls.Add(name + " quit");

        public void OnPause(bool status) => calls.Add(name + " pause " + status);
    }

    /// <summary>
    /// Each message names its callback, which lets a test match a log entry to the call that
    /// failed.
    /// </summary>
    private sealed class ThrowingSystem : ISystem
    {
        public void Update() => throw new InvalidOperationException("update");

        public void OnQuit() => throw new InvalidOperationException("quit");

        public void OnPause(bool status) => throw new InvalidOperationException("pause");
    }
}
