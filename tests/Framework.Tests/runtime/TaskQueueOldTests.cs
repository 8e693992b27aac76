/*
 * Covers TaskQueueOld in its finite and continuous modes and its sync, async and routine kinds.
 * Tasks made by Instant add their names to the ran list, which shows what ran and in what order.
 * Sync queues finish inside the call that starts them; the async and routine tests must step the
 * runtime host until the end callback arrives.
 */
using System.Collections;
using Framework.Core;
using Framework.Task;
using Tessaro.Framework.Tests.runtime.Support;

namespace Tessaro.Framework.Tests.runtime;

public sealed class TaskQueueOldTests : IDisposable
{
    private readonly RuntimeHost runtime = new();
    private readonly List<string> ran = new();

    /// <summary>
    /// The runtime field is initialized before this body runs, so the hub is set up inside the
    /// fresh engine.
    /// </summary>
    public TaskQueueOldTests() => SystemUpdater.Initialize(null);

    public void Dispose() => runtime.Dispose();

    /// <summary>
    /// The lock is needed because an async queue runs these actions on worker threads.
    /// </summary>
    private SimpleTask Instant(string name) => new(name, () => { lock (ran) { ran.Add(name); } });

    [Fact]
    public void Sync_finite_runs_all_in_order_then_calls_back_with_its_data()
    {
        object? received = null;
        // preserveTasks keeps finished tasks in ProcessedTasks; the continuous test below leaves
        // it out and finds that list empty.
        var queue = new TaskQueueOld(TaskQueueMode.Finite, TaskQueueType.Sync, "data", preserveTasks: true);
        queue.SetCallback(data => received = data);
        queue.Enqueue(Instant("a")).Enqueue(Instant("b")).Enqueue(Instant("c"));
        queue.Start();
        Assert.Equal(["a", "b", "c"], ran);
        Assert.Equal("data", received);
        Assert.Equal(["a", "b", "c"], queue.ProcessedTasks.Select(task => task.Name));
        var error = Assert.Throws<InvalidOperationException>(() => queue.Enqueue(Instant("late")));
        Assert.Equal("Failed to add task when queue use Finite mode and has been started", error.Message);
        // The queue has already started, yet null gives ArgumentNullException, so the argument is
        // checked before the mode.
        Assert.Equal("task", Assert.Throws<ArgumentNullException>(() => queue.Enqueue(null!)).ParamName);
    }

    [Fact]
    public void Continuous_starts_on_queue_and_waits_again_when_dry()
    {
        var queue = new TaskQueueOld(TaskQueueMode.Continuous);
        // No Start call is needed: the task has run by the time Enqueue returns, and the queue
        // goes back to Waiting, ready for the next one.
        queue.Enqueue(Instant("a"));
        Assert.Equal(["a"], ran);
        Assert.Equal(TaskQueueState.Waiting, queue.Queue.State);
        queue.Enqueue(Instant("b"));
        Assert.Equal(["a", "b"], ran);
        Assert.Empty(queue.ProcessedTasks);
    }

    [Fact]
    public void Delayed_routine_kind_is_refused()
    {
        // The constructor itself refuses this kind, before any task can be added.
        Assert.Equal("Invalid type provided",
            Assert.Throws<InvalidOperationException>(() => new TaskQueueOld(TaskQueueMode.Finite, TaskQueueType.DelayedRoutine)).Message);
    }

    [Fact]
    public void Async_runs_tasks_on_workers_and_ends_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        // Null means not ended yet. The callback stores the thread it ran on, so one variable
        // serves as both stop condition and evidence.
        int? endThread = null;
        var queue = new TaskQueueOld(TaskQueueMode.Finite, TaskQueueType.Async);
        Assert.IsType<AsyncTaskQueue>(queue.Queue);
        queue.SetCallback(() => endThread = Environment.CurrentManagedThreadId);
        queue.Enqueue(Instant("a")).Enqueue(Instant("b"));
        queue.Start();
        // The main thread has to keep stepping here, since the end callback is delivered there and
        // not on the worker.
        Assert.True(runtime.Host.StepUntil(() => endThread != null));
        Assert.Equal(["a", "b"], ran);
        Assert.Equal(mainThread, endThread);
    }

    [Fact]
    public void Routine_runs_routine_tasks_directly_and_other_tasks_from_the_hub()
    {
        var ended = false;
        var queue = new TaskQueueOld(TaskQueueMode.Finite, TaskQueueType.Routine);
        queue.SetCallback(() => ended = true);
        var routineStarted = false;
        queue.Enqueue(new RoutineTask(() => Frames(() => routineStarted = true, 2))).Enqueue(Instant("simple"));
        queue.Start();
        // No step has been made yet, so the routine's first part ran inside Start. The simple task
        // needs the steps that follow.
        Assert.True(routineStarted);
        Assert.True(runtime.Host.StepUntil(() => ended, 5));
        Assert.Equal(["simple"], ran);
    }

    /// <summary>
    /// An iterator's body does not run until it is first advanced, so first() marks the moment the
    /// queue starts the routine, not the moment it is created.
    /// </summary>
    private static IEnumerator Frames(Action first, int frames)
    {
        first();
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }
    }
}
