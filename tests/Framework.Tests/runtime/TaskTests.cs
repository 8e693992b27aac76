/*
 * Checks how SimpleTask and RoutineTask start, report progress and end, and how often WaitUntil
 * evaluates its condition. The shared RuntimeScope steps frames of 0.05 seconds by hand, so a
 * started routine moves on only when a test calls Step or StepFrames. The constructor calls
 * CreateHub before each test, and the WaitUntil test starts its coroutine on the
 * SystemUpdaterComponent instance. Frames and Count serve as routine bodies: the first ends after
 * a given number of frames, the second runs until it is stopped.
 */
using System.Collections;
using Framework.Task;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.runtime;

public sealed class TaskTests : IDisposable
{
    private readonly RuntimeScope scope = new(frameTime: 0.05f);

    public TaskTests() => scope.CreateHub();

    public void Dispose() => scope.Dispose();

    [Fact]
    public void SimpleTask_from_a_plain_callback_finishes_inside_start()
    {
        var finished = 0;
        var task = new SimpleTask("CoreEnd", () => { });
        task.Finished += () => finished++;
        Assert.Equal(0f, task.Progress);
        task.Start();
        Assert.True(task.IsFinished);
        Assert.Equal(1, finished);
        Assert.Equal(1f, task.Progress);
        Assert.Equal("CoreEnd", task.Name);
    }

    [Fact]
    public void SimpleTask_ends_when_its_callback_calls_back()
    {
        Action? done = null;
        var task = new SimpleTask(callback => done = callback);
        task.Start();
        Assert.False(task.IsFinished);
        // Between Start and the call to done, a callback-style task reports a fixed 0.5.
        Assert.Equal(0.5f, task.Progress);
        done!();
        Assert.True(task.IsFinished);
    }

    [Fact]
    public void RoutineTask_runs_its_routine_to_the_end_or_finishes_at_once_without_one()
    {
        var empty = new RoutineTask((RoutineTask.Process?)null);
        empty.Start();
        Assert.True(empty.IsFinished);

        var finished = false;
        var task = new RoutineTask("work", owner => Frames(owner, 2));
        task.Finished += () => finished = true;
        Assert.Equal(0f, task.Progress);
        task.Start();
        // Start runs the routine up to its first yield, so one AddProgress(0.25f) has counted
        // before any frame is stepped.
        Assert.Equal(0.25f, task.Progress);
        scope.Host.Step();
        Assert.False(finished);
        // The first step ran the loop for i = 1 and yielded again; this one lets the loop end.
        // Finishing sets the progress to 1, although the routine itself added only 0.5.
        scope.Host.Step();
        Assert.True(finished);
        Assert.Equal(1f, task.Progress);
    }

    private static IEnumerator Frames(RoutineTask owner, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            owner.AddProgress(0.25f);
            yield return null;
        }
    }

    [Fact]
    public void RoutineTask_cancel_stops_the_routine_silently()
    {
        var steps = 0;
        var finished = false;
        var task = new RoutineTask(() => Count(() => steps++));
        task.Finished += () => finished = true;
        task.Start();
        scope.Host.Step();
        task.Cancel();
        scope.Host.StepFrames(3);
        // One count comes from Start and one from the single Step; the three frames after Cancel
        // add none.
        Assert.Equal(2, steps);
        Assert.True(task.IsFinished);
        Assert.False(finished);
    }

    private static IEnumerator Count(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }

    [Theory]
    [InlineData(new[] { 2f }, false, 2f)]
    [InlineData(new[] { -5f }, true, 0f)]
    [InlineData(new[] { 0.7f, 0.7f }, true, 1f)]
    [InlineData(new[] { 0.3f }, true, 0.3f)]
    public void RoutineTask_progress_set_is_raw_add_is_clamped(float[] values, bool add, float expected)
    {
        // The endless routine keeps the task unfinished, so finishing cannot overwrite the
        // progress under test.
        var task = new RoutineTask(() => Count(() => { }));
        task.Start();
        foreach (var value in values)
        {
            if (add)
            {
                task.AddProgress(value);
            }
            else
            {
                task.SetProgress(value);
            }
        }
        Assert.Equal(expected, task.Progress, 5);
    }

    [Fact]
    public void WaitUntil_tests_at_most_once_per_interval()
    {
        var tests = 0;
        var done = false;
        var ready = false;
        IEnumerator Body()
        {
            yield return new WaitUntil(() => { tests++; return ready; }, 0.1f);
            done = true;
        }
        SystemUpdaterComponentHost().StartRoutine(Body());
        Assert.Equal(1, tests);
        scope.Host.StepFrames(6);
        // The first test ran inside StartRoutine. Six frames of 0.05 s cover 0.3 s and add only
        // two more tests, not six.
        Assert.Equal(3, tests);
        ready = true;
        scope.Host.StepFrames(3);
        Assert.True(done);
    }

    [Fact]
    public void WaitUntil_already_true_ends_at_the_first_test()
    {
        var wait = new WaitUntil(() => true, 0.1f);
        Assert.False(wait.KeepWaiting);
    }

    private static Behaviour SystemUpdaterComponentHost() => global::Framework.Core.SystemUpdaterComponent.Instance!;
}
