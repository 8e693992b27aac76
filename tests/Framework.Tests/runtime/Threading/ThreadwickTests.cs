/*
 * Exercises the Threadwick dispatcher: its creation on first use, the queue that carries callbacks
 * to the main thread, and the worker slots behind RunAsync. Each test opens its own RuntimeHost,
 * and queued callbacks run only when the test calls Step on it, which makes the test thread the
 * main thread. Logged output is read back through RuntimeHost.Lines. Tests with real threads use
 * Join, events or polling to learn when the workers are done.
 */
using Framework.Core;
using Framework.Helpers;
using Tessaro.Engine;
using Tessaro.Framework.Tests.runtime.Support;

namespace Tessaro.Framework.Tests.runtime.Threading;

public class ThreadwickTests
{
    [Fact]
    public void Current_creates_one_persistent_dispatcher()
    {
        using var runtime = new RuntimeHost();
        Threadwick? first = Threadwick.Current;
        Assert.True(first != null);
        Assert.Same(first, Threadwick.Current);
        Assert.Equal("Threadwick", first!.SceneObject.Name);

        EngineScenes.LoadScene("Main", LoadSceneMode.Single);
        runtime.Step();
        // Loading a scene in Single mode replaces the current one, and the dispatcher has to
        // outlive that without a second one being made.
        Assert.True(first != null);
        Assert.Single(EngineObject.FindObjectsOfType<Threadwick>());
    }

    [Fact]
    public void Current_is_none_while_not_playing_and_after_disable()
    {
        using var runtime = new RuntimeHost();
        AppInfo.IsPlaying = false;
        Assert.True(Threadwick.Current == null);
        AppInfo.IsPlaying = true;
        Threadwick dispatcher = Threadwick.Current!;
        dispatcher.Enabled = false;
        Assert.True(Threadwick.Current == null);
        // The disabled dispatcher still exists, and reading Current above did not build another in
        // its place.
        Assert.Single(EngineObject.FindObjectsOfType<Threadwick>(includeInactive: true));
    }

    [Fact]
    public void Callbacks_run_at_the_next_update_immediate_before_delayed()
    {
        using var runtime = new RuntimeHost();
        var order = new List<string>();
        // A negative delay is due at once but still counts as delayed, and delayed callbacks run
        // after the immediate ones. Queued first, this one therefore runs last.
        Threadwick.QueueOnMainThread(() => order.Add("late"), -1f);
        Threadwick.QueueOnMainThread(() => order.Add("first"));
        Threadwick.QueueOnMainThread(() =>
        {
            order.Add("second");
            // Queued while the batch is running, so it waits for the next update. A callback that
            // queues itself again thus cannot keep one frame going forever.
            Threadwick.QueueOnMainThread(() => order.Add("next frame"));
        });
        Assert.Empty(order);
        runtime.Step();
        Assert.Equal(["first", "second", "late"], order);
        runtime.Step();
        Assert.Equal(["first", "second", "late", "next frame"], order);
    }

    [Fact]
    public void DelayedCallback_runs_once_engine_time_reaches_its_due_time()
    {
        using var runtime = new RuntimeHost();
        // Moves the clock to 10 first, so that the due time is 10 + 0.5 = 10.5 and a delay taken
        // for an absolute time would show up as an early call.
        runtime.Step(10, 1f);
        Assert.Equal(10f, EngineTime.Time);
        float ranAt = -1;
        Threadwick.QueueOnMainThread(() => ranAt = EngineTime.Time, 0.5f);
        // Two steps of 0.2 s reach only 10.4; the third reaches 10.6 and runs the callback.
        runtime.Step(2, 0.2f);
        Assert.Equal(-1f, ranAt);
        runtime.Step(1, 0.2f);
        Assert.True(ranAt >= 10.5f);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_batch_goes_on()
    {
        using var runtime = new RuntimeHost();
        var ran = new List<int>();
        Threadwick.QueueOnMainThread(() => ran.Add(1));
        Threadwick.QueueOnMainThread(() => throw new InvalidOperationException("bad callback"));
        Threadwick.QueueOnMainThread(() => ran.Add(3));
        Threadwick.QueueOnMainThread(() => throw new InvalidOperationException("bad delayed"), -1f);
        Threadwick.QueueOnMainThread(() => ran.Add(4), -1f);
        runtime.Step();
        Assert.Equal([1, 3, 4], ran);
        // One line for each failure, while 1, 3 and 4 still ran: an exception ends only its own
        // callback, in the immediate and in the delayed batch.
        Assert.Equal(2, runtime.Lines.Count);
        Assert.All(runtime.Lines, line => Assert.Contains("QueueOnMainThread", line));
        Assert.Contains("bad callback", runtime.Lines[0]);
    }

    [Fact]
    public void After_the_dispatcher_is_gone_callbacks_are_dropped_with_a_warning()
    {
        using var runtime = new RuntimeHost();
        Threadwick.Current!.Enabled = false;
        bool ran = false;
        // The worker finds no usable dispatcher, so the callback is discarded with a warning
        // instead of being kept for a later Step.
        var worker = new Thread(() => Threadwick.QueueOnMainThread(() => ran = true));
        worker.Start();
        worker.Join();
        runtime.Step();
        Assert.False(ran);
        Assert.Equal(["[Threadwick]: No dispatcher: a main-thread callback was dropped"], runtime.Lines);
    }

    [Fact]
    public void A_worker_thread_never_creates_the_dispatcher()
    {
        using var runtime = new RuntimeHost();
        Threadwick? seen = null;
        var worker = new Thread(() => seen = Threadwick.Current);
        worker.Start();
        worker.Join();
        Assert.Null(seen);
        Assert.Empty(EngineObject.FindObjectsOfType<Threadwick>(includeInactive: true));
        Assert.True(Threadwick.Current != null);
    }

    [Fact]
    public void Queue_from_several_threads_runs_every_callback_once_on_the_main_thread()
    {
        using var runtime = new RuntimeHost();
        // Creates the dispatcher on the main thread before the workers start. A worker cannot
        // create it, and callbacks queued without one are dropped.
        Assert.True(Threadwick.Current != null);
        const int threads = 4;
        const int perThread = 5000;
        var counts = new int[threads * perThread];
        int mainThread = Environment.CurrentManagedThreadId;
        int offMain = 0;
        // Holds the workers back until all have been started, so that they queue at the same time
        // and compete for the queue.
        using var start = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.Wait();
            for (int i = 0; i < perThread; i++)
            {
                // Gives each callback its own counter: thread 2 with i = 5 uses 2 * 5000 + 5 =
                // 10005. The local copy is needed because a lambda that captured i would see the
                // loop's later values.
                int slot = t * perThread + i;
                Threadwick.QueueOnMainThread(() =>
                {
                    // Plain increments are enough only because the callbacks run on one thread,
                    // which offMain checks.
                    counts[slot]++;
                    if (Environment.CurrentManagedThreadId != mainThread)
                    {
                        offMain++;
                    }
                });
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        start.Set();
        // Steps while the workers are still queueing, so that taking callbacks out overlaps with
        // putting them in.
        while (workers.Any(w => w.IsAlive))
        {
            runtime.Step();
        }
        // Picks up callbacks that were queued after the last step in the loop had taken its batch.
        runtime.Step();
        Assert.All(counts, c => Assert.Equal(1, c));
        Assert.Equal(0, offMain);
    }

    [Fact]
    public void RunAsync_runs_at_most_eight_at_once()
    {
        using var runtime = new RuntimeHost();
        using var release = new ManualResetEventSlim();
        int started = 0;
        for (int i = 0; i < 8; i++)
        {
            Threadwick.RunAsync(() =>
            {
                Interlocked.Increment(ref started);
                release.Wait();
            });
        }
        // The slot is already counted when RunAsync returns, so this needs no wait for the workers
        // to get going.
        Assert.Equal(8, Threadwick.RunningWorkers);
        var ninthReturned = new ManualResetEventSlim();
        // The ninth call blocks its caller until a slot is free. On the test thread it would never
        // return, because release is set only further down.
        var caller = new Thread(() =>
        {
            Threadwick.RunAsync(() => Interlocked.Increment(ref started));
            ninthReturned.Set();
        });
        caller.Start();
        Assert.False(ninthReturned.Wait(100));
        release.Set();
        Assert.True(ninthReturned.Wait(5000));
        // A worker gives its slot back after its callback has ended, so the count reaches zero a
        // little later than the last increment.
        SpinWait.SpinUntil(() => Threadwick.RunningWorkers == 0, 5000);
        Assert.Equal(9, started);
        Assert.Equal(0, Threadwick.RunningWorkers);
    }

    [Fact]
    public void RunAsync_a_throwing_worker_frees_its_slot_silently()
    {
        using var runtime = new RuntimeHost();
        Threadwick.RunAsync(() => throw new InvalidOperationException("worker failure"));
        Assert.True(SpinWait.SpinUntil(() => Threadwick.RunningWorkers == 0, 5000));
        Assert.Empty(runtime.Lines);
        // RunAction gives a slot back even when its argument is no callback. Called directly, with
        // no slot taken beforehand, it moves the count from 0 to -1.
        Threadwick.RunAction("not a callback");
        Assert.Equal(-1, Threadwick.RunningWorkers);
    }

    [Fact]
    public void RunAsync_runs_inline_without_threading()
    {
        using var runtime = new RuntimeHost();
        // This platform turns AllowThreading off. RunAsync then calls the callback on the caller's
        // thread, returns null, takes no lasting slot and swallows an exception without logging
        // it.
        AppInfo.Platform = RuntimePlatform.WebGLPlayer;
        Assert.False(SystemCoreBase.Instance.AllowThreading);
        int thread = -1;
        Assert.Null(Threadwick.RunAsync(() => thread = Environment.CurrentManagedThreadId));
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(0, Threadwick.RunningWorkers);
        Threadwick.RunAsync(() => throw new InvalidOperationException("dropped"));
        Assert.Empty(runtime.Lines);
    }
}
