/*
 * Wraps one BaseTaskQueue, chosen at construction, and forwards tasks and the start to it. With a
 * finite queue the caller enqueues, sets a callback, then calls Start; the queue's Finished event
 * leads to OnQueueFinished, which passes the construction data to the callback. A continuous queue
 * starts from Enqueue and does not reach the callback.
 */
using Framework.Core;

namespace Framework.Task;

/// <summary>The front of the older queue family: picks the queue for a kind and calls back at the end.</summary>
public class TaskQueueOld
{
    /// <summary>Read by nothing; kept for compatibility.</summary>
    public static bool AsyncAllowed = true;

    private readonly BaseTaskQueue _queue;
    private readonly object? _data;
    private Action<object?>? _callback;

    public TaskQueueOld()
        : this(TaskQueueMode.Finite)
    {
    }

    public TaskQueueOld(TaskQueueMode mode)
        : this(mode, TaskQueueType.Sync)
    {
    }

    public TaskQueueOld(TaskQueueMode mode, TaskQueueType type)
        : this(mode, type, null, false)
    {
    }

    public TaskQueueOld(TaskQueueMode mode, TaskQueueType type, object? data, bool preserveTasks)
    {
        _data = data;
        _queue = CreateQueue(type, mode, preserveTasks);
    }

    public IEnumerable<ITask> ProcessedTasks => _queue.ProcessedTasks;

    internal BaseTaskQueue Queue => _queue;

    public TaskQueueOld Enqueue(ITask task)
    {
        _queue.Queue(task);
        return this;
    }

    public void Start() => _queue.Start();

    /// <summary>
    /// Shares one slot with the other overload, so the last callback set wins; this form drops the
    /// data.
    /// </summary>
    public void SetCallback(Action callback) => _callback = _ => callback();

    public void SetCallback(Action<object?> callback) => _callback = callback;

    private BaseTaskQueue CreateQueue(TaskQueueType type, TaskQueueMode mode, bool preserveTasks)
    {
        // Async gets the worker queue only when AllowThreadBlock is true; otherwise its tasks
        // start on the calling thread, as with Sync.
        BaseTaskQueue queue = type switch
        {
            TaskQueueType.Sync => new SyncTaskQueue(mode, preserveTasks),
            TaskQueueType.Async when SystemCoreBase.Instance.AllowThreadBlock => new AsyncTaskQueue(mode, preserveTasks),
            TaskQueueType.Async => new SyncTaskQueue(mode, preserveTasks),
            TaskQueueType.Routine => new RoutineTaskQueue(mode, preserveTasks),
            _ => throw new InvalidOperationException("Invalid type provided"),
        };
        // RunDry puts a continuous queue back to Waiting, so it has no end to listen for.
        if (mode == TaskQueueMode.Finite)
        {
            queue.Finished += OnQueueFinished;
        }
        return queue;
    }

    private void OnQueueFinished(object? sender, EventArgs e)
    {
        _queue.Finished -= OnQueueFinished;
        _callback?.Invoke(_data);
    }
}
