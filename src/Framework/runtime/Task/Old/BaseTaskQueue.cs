namespace Framework.Task;

/// <summary>
/// The older queue family, kept for compatibility: a first-in first-out queue of tasks behind one
/// re-entrant lock, run one after another by <see cref="Load"/>. Nothing in the framework creates one.
/// </summary>
public abstract class BaseTaskQueue
{
    private readonly TaskQueueMode _mode;
    private readonly bool _preserveTasks;
    private readonly Queue<ITask> _tasks = new();
    private readonly object _lock = new();
    private List<ITask>? _processedTasks;
    private EventHandler? _finished;

    protected BaseTaskQueue(TaskQueueMode mode, bool preserveTasks)
    {
        _mode = mode;
        _preserveTasks = preserveTasks;
    }

    public event EventHandler Finished
    {
        add => _finished += value;
        remove => _finished -= value;
    }

    public TaskQueueState State { get; set; } = TaskQueueState.Waiting;

    public TaskQueueMode Mode => _mode;

    public ITask? Current { get; set; }

    public Queue<ITask> TasksQueue => _tasks;

    public object SyncRoot => _lock;

    /// <summary>The tasks run so far, when the queue keeps them; nothing before the first one ended.</summary>
    public IEnumerable<ITask> ProcessedTasks => _processedTasks ?? Enumerable.Empty<ITask>();

    public void Queue(ITask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        lock (_lock)
        {
            if (_mode == TaskQueueMode.Finite && State != TaskQueueState.Waiting)
            {
                throw new InvalidOperationException("Failed to add task when queue use Finite mode and has been started");
            }
            _tasks.Enqueue(task);
        }
        if (_mode == TaskQueueMode.Continuous)
        {
            Start();
        }
    }

    public void Start()
    {
        if (State != TaskQueueState.Waiting)
        {
            return;
        }
        lock (_lock)
        {
            State = TaskQueueState.Processing;
        }
        Load();
    }

    /// <summary>Moves on to the next task; also the handler of the current task's end.</summary>
    protected abstract void Load();

    protected void OnFinished() => _finished?.Invoke(this, EventArgs.Empty);

    protected void PreserveTask(ITask task)
    {
        if (_preserveTasks)
        {
            (_processedTasks ??= new List<ITask>()).Add(task);
        }
    }

    /// <summary>Takes the next task into <see cref="Current"/>, listening for its end; none when the queue is dry.</summary>
    protected ITask? TakeNext()
    {
        if (_tasks.Count == 0)
        {
            return null;
        }
        Current = _tasks.Dequeue();
        Current.Finished += Load;
        return Current;
    }

    /// <summary>A dry queue waits again (continuous) or ends (finite); returns whether it ended.</summary>
    protected bool RunDry()
    {
        if (_mode == TaskQueueMode.Continuous)
        {
            State = TaskQueueState.Waiting;
            return false;
        }
        State = TaskQueueState.Finished;
        return true;
    }
}
