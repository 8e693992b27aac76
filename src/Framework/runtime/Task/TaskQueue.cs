using System.Collections;
using Framework.Core;
using Tessaro.Engine;

namespace Framework.Task;

/// <summary>
/// Runs tasks one after another as a routine on the updater hub: one step per frame end, at most one task
/// started per step. The kind <see cref="TaskQueueType.DelayedRoutine"/> also waits for the end of a frame
/// before each task's start. After the last task has been found finished, the next step raises
/// <see cref="BaseTask.Finished"/> and the one after raises <see cref="onQueueEnd"/>. Main thread only,
/// except that subscribing to the three queue events is safe from any thread.
/// </summary>
public class TaskQueue : BaseTask
{
    private readonly TaskQueueType type;
    private readonly List<ITask> tasks = new();
    private int currentTaskIndex;
    private Action<ITask>? taskStart;
    private Action<ITask>? taskEnd;
    private Action? queueEnd;

    public TaskQueue(TaskQueueType type)
    {
        this.type = type;
    }

    public TaskQueue(string? name, TaskQueueType type)
        : base(name)
    {
        this.type = type;
    }

    /// <summary>Raised just before a task is started.</summary>
    public event Action<ITask> onTaskStart
    {
        add => AtomicDelegate.Add(ref taskStart, value);
        remove => AtomicDelegate.Remove(ref taskStart, value);
    }

    /// <summary>Raised for a task found finished at the end of the step that started it.</summary>
    public event Action<ITask> onTaskEnd
    {
        add => AtomicDelegate.Add(ref taskEnd, value);
        remove => AtomicDelegate.Remove(ref taskEnd, value);
    }

    /// <summary>Always the last event of a run, also after <see cref="Cancel"/>.</summary>
    public event Action onQueueEnd
    {
        add => AtomicDelegate.Add(ref queueEnd, value);
        remove => AtomicDelegate.Remove(ref queueEnd, value);
    }

    public TaskQueueType Type => type;

    public int Count => tasks.Count;

    public ITask? CurrentTask =>
        state == TaskQueueState.Finished || currentTaskIndex >= tasks.Count ? null : tasks[currentTaskIndex];

    public void Enqueue(ITask task) => tasks.Add(task);

    /// <summary>Replaces every task from index <paramref name="from"/> on with what <paramref name="wrap"/> makes of it.</summary>
    internal void WrapTasks(int from, Func<ITask, ITask> wrap)
    {
        for (var i = from; i < tasks.Count; i++)
        {
            tasks[i] = wrap(tasks[i]);
        }
    }

    public void Clear()
    {
        Cancel();
        tasks.Clear();
    }

    /// <summary>
    /// An empty queue raises <see cref="onQueueEnd"/> at once and stays Waiting. Otherwise the stepping
    /// routine starts on the hub and its first step runs inside this call. A Sync queue runs no step.
    /// </summary>
    public override void Start()
    {
        if (tasks.Count == 0)
        {
            queueEnd?.Invoke();
            return;
        }
        if (type == TaskQueueType.Sync)
        {
            return;
        }
        var hub = SystemUpdaterComponent.Instance;
        if (hub == null)
        {
            throw new InvalidOperationException("No updater hub exists yet.");
        }
        hub.StartRoutine(Stepping());
    }

    /// <summary>Cancels the running task and ends the queue; <see cref="onQueueEnd"/> follows at the next step.</summary>
    public override void Cancel()
    {
        CurrentTask?.Cancel();
        state = TaskQueueState.Finished;
    }

    public override float Progress
    {
        get
        {
            switch (state)
            {
                case TaskQueueState.Waiting:
                    return 0f;
                case TaskQueueState.Finished:
                    return 1f;
            }
            if (tasks.Count == 0)
            {
                return 1f;
            }
            var progress = 0f;
            foreach (var task in tasks)
            {
                progress += 1f / tasks.Count * task.Progress;
            }
            return progress;
        }
    }

    private IEnumerator Stepping()
    {
        var endOfFrame = new WaitForEndOfFrame();
        while (true)
        {
            if (state == TaskQueueState.Finished)
            {
                queueEnd?.Invoke();
                yield break;
            }
            if (currentTaskIndex >= tasks.Count)
            {
                OnFinished();
            }
            else
            {
                var currentTask = NextTaskToStart();
                if (currentTask != null)
                {
                    if (type == TaskQueueType.DelayedRoutine)
                    {
                        yield return endOfFrame;
                    }
                    // A queue cancelled during that wait starts nothing more.
                    if (state != TaskQueueState.Finished)
                    {
                        taskStart?.Invoke(currentTask);
                        currentTask.Start();
                        if (currentTask.IsFinished)
                        {
                            taskEnd?.Invoke(currentTask);
                        }
                    }
                }
            }
            yield return endOfFrame;
        }
    }

    /// <summary>
    /// The task this step starts, or none: the first task on the first step; later, the next task once the
    /// current one has finished.
    /// </summary>
    private ITask? NextTaskToStart()
    {
        if (state == TaskQueueState.Waiting)
        {
            state = TaskQueueState.Processing;
            return CurrentTask;
        }
        var current = CurrentTask;
        if (current == null || !current.IsFinished)
        {
            return null;
        }
        currentTaskIndex++;
        return CurrentTask;
    }
}
