/*
 * Checks frame by frame when TaskQueue starts tasks and raises its events, for both routine kinds,
 * and how cancelling, clearing and late completion change that. Observed builds a queue whose
 * events are logged with the current frame number, and StepFrames advances that number together
 * with the engine. Expected lists therefore fix both order and timing. The last test does the same
 * for RoutineTaskList.
 */
using System.Collections;
using Framework.Core;
using Framework.Task;

namespace Tessaro.Framework.Tests.runtime;

public sealed class TaskQueueTests : IDisposable
{
    private readonly RuntimeScope scope = new();
    private readonly List<string> events = new();
    private int frame = -1;

    public TaskQueueTests() => scope.CreateHub();

    public void Dispose() => scope.Dispose();

    /// <summary>Records each queue event with the frame it happened in (-1: inside the queue's Start).</summary>
    private TaskQueue Observed(TaskQueueType type, int instantTasks)
    {
        var queue = new TaskQueue("test", type);
        for (var i = 1; i <= instantTasks; i++)
        {
            queue.Enqueue(new SimpleTask("t" + i, () => { }));
        }
        // The frame field is read when the event fires, not when the handler is added.
        queue.onTaskStart += task => events.Add($"{frame}: start {task.Name}");
        queue.onTaskEnd += task => events.Add($"{frame}: end {task.Name}");
        queue.Finished += () => events.Add($"{frame}: finished");
        queue.onQueueEnd += () => events.Add($"{frame}: queue end");
        return queue;
    }

    private void StepFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Raised before the step, so events during the first step carry 0 and anything before
            // it carries -1.
            frame++;
            scope.Host.Step();
        }
    }

    /// <summary>
    /// The first task starts inside Start and each later one a step after the previous, so task k
    /// starts in frame k - 2. With three tasks, frame 2 passes without an event, Finished comes in
    /// frame 3 and the queue end in frame 4.
    /// </summary>
    [Fact]
    public void Routine_queue_starts_one_task_per_step_then_finished_then_queue_end()
    {
        var queue = Observed(TaskQueueType.Routine, 3);
        queue.Start();
        StepFrames(6);
        Assert.Equal(
        [
            "-1: start t1", "-1: end t1", "0: start t2", "0: end t2", "1: start t3", "1: end t3",
            "3: finished", "4: queue end",
        ], events);
        Assert.True(queue.IsFinished);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Delayed_routine_queue_waits_twice_for_each_task(int n)
    {
        // Each end-of-frame wait resumes at the end of the next frame, so wait w ends in frame w - 1:
        // task k starts after 2k - 1 waits, Finished after 2n + 1 and the queue end after 2n + 2.
        var queue = Observed(TaskQueueType.DelayedRoutine, n);
        queue.Start();
        // The last event falls in frame 2n + 1 and these steps reach frame 2n + 2, leaving one
        // spare frame in which a surplus event would show.
        StepFrames((2 * n) + 3);
        var expected = new List<string>();
        for (var k = 1; k <= n; k++)
        {
            // Wait 2k - 1 ends in frame 2k - 2. With n = 2 the tasks start in frames 0 and 2,
            // Finished comes in 4 and the queue end in 5.
            expected.Add($"{2 * k - 2}: start t{k}");
            expected.Add($"{2 * k - 2}: end t{k}");
        }
        expected.Add($"{2 * n}: finished");
        expected.Add($"{2 * n + 1}: queue end");
        Assert.Equal(expected, events);
    }

    [Fact]
    public void Empty_queue_ends_inside_start_and_stays_waiting()
    {
        var queue = Observed(TaskQueueType.DelayedRoutine, 0);
        queue.Start();
        // With no tasks there is nothing to wait for: the end event fires inside Start, Finished
        // is not raised, and Progress is 0 instead of a division by zero.
        Assert.Equal(["-1: queue end"], events);
        Assert.False(queue.IsFinished);
        Assert.Equal(0f, queue.Progress);
    }

    [Fact]
    public void Late_finishing_task_gets_no_task_end_and_the_queue_moves_on_after_it()
    {
        Action? done = null;
        var queue = Observed(TaskQueueType.Routine, 0);
        // This task form ends when its callback is invoked, so holding on to the callback keeps
        // the task running across frames.
        queue.Enqueue(new SimpleTask("slow", callback => done = callback));
        queue.Start();
        StepFrames(2);
        queue.Enqueue(new SimpleTask("added while running", () => { }));
        // Called between frames 1 and 2. The queue notices in frame 2 and starts the next task
        // there, without an end event for "slow".
        done!();
        StepFrames(4);
        Assert.Equal(["-1: start slow", "2: start added while running", "2: end added while running", "4: finished", "5: queue end"],
            events);
        // The queue has ended, so adding a task does not set it going again.
        queue.Enqueue(new SimpleTask("too late", () => { }));
        StepFrames(3);
        Assert.DoesNotContain(events, e => e.Contains("too late"));
    }

    [Fact]
    public void Cancel_cancels_the_running_task_and_ends_without_finished()
    {
        var slow = new RoutineTask("slow", () => Forever());
        var queue = Observed(TaskQueueType.Routine, 0);
        queue.Enqueue(slow);
        queue.Enqueue(new SimpleTask("never", () => { }));
        queue.Start();
        StepFrames(1);
        queue.Cancel();
        // The task is marked finished inside Cancel, before any further step, whereas the queue
        // end event waits for frame 1.
        Assert.True(slow.IsFinished);
        StepFrames(3);
        Assert.Equal(["-1: start slow", "1: queue end"], events);
    }

    [Fact]
    public void Cancel_during_the_wait_before_a_start_starts_nothing()
    {
        var queue = Observed(TaskQueueType.DelayedRoutine, 1);
        queue.Start();
        // The first wait is still pending, so no task exists to cancel; the queue must check for
        // cancellation after the wait and before starting one.
        queue.Cancel();
        StepFrames(3);
        Assert.Equal(["1: queue end"], events);
    }

    [Fact]
    public void Progress_averages_the_tasks()
    {
        Action? done = null;
        var queue = new TaskQueue(TaskQueueType.Routine);
        queue.Enqueue(new SimpleTask(() => { }));
        queue.Enqueue(new SimpleTask(() => { }));
        queue.Enqueue(new SimpleTask(callback => done = callback));
        queue.Enqueue(new SimpleTask(() => { }));
        queue.Start();
        // Start runs the first task, frame 0 the second, and frame 1 starts the third, which stays
        // open because its callback is not invoked.
        StepFrames(2);
        // A finished task counts 1, a running simple task 0.5 and a waiting one 0, so the average
        // is 2.5 / 4 = 0.625.
        Assert.Equal((1f + 1f + 0.5f + 0f) / 4f, queue.Progress, 5);
        queue.Clear();
        // A cleared queue reports 1, unlike the queue started empty above, which reports 0.
        Assert.Equal(1f, queue.Progress);
        Assert.Equal(0, queue.Count);
        Assert.Null(queue.CurrentTask);
    }

    [Fact]
    public void RoutineTaskList_wait_end_ends_one_frame_after_the_last_routine()
    {
        var list = new RoutineTaskList();
        // Starts at -2 because -1 is a real result here: it means the wait ended before the first
        // step.
        var ended = -2;
        IEnumerator Wait(IEnumerator inner)
        {
            yield return inner;
            ended = frame;
        }
        var host = SystemUpdaterComponent.Instance!;
        host.StartRoutine(Wait(new RoutineTaskList().WaitEnd()));
        // Waiting on an empty list completes inside StartRoutine, without needing a frame.
        Assert.Equal(-1, ended);

        list.AddTask(Frames(2));
        list.AddTask(Frames(1));
        Assert.Equal(2, list.Count);
        host.StartRoutine(Wait(list.WaitEnd()));
        StepFrames(5);
        Assert.Equal(0, list.Count);
        // The longer routine ends in frame 1, and the waiting routine resumes in the frame after.
        Assert.Equal(2, ended);
    }

    private static IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Does not end by itself, so a finished state in the cancel test can come from Cancel alone.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }
}
