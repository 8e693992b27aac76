namespace Framework.Task;

/// <summary>
/// The state-keeping base of every task: Waiting, then Processing once started, then Finished on completion
/// or cancellation. Only the completion raises <see cref="Finished"/>. Main thread.
/// </summary>
public abstract class BaseTask : ITask
{
    private Action? onFinished;
    private readonly string? name;
    protected TaskQueueState state = TaskQueueState.Waiting;

    protected BaseTask()
    {
    }

    protected BaseTask(string? name)
    {
        this.name = name;
    }

    protected BaseTask(Action? onFinished)
    {
        this.onFinished = onFinished;
    }

    protected BaseTask(string? name, Action? onFinished)
    {
        this.name = name;
        this.onFinished = onFinished;
    }

    public event Action Finished
    {
        add => onFinished += value;
        remove => onFinished -= value;
    }

    /// <summary>Raised when the task's work ends with an exception; the task then never finishes.</summary>
    public event Action<Exception>? Failed;

    public virtual void Start() => state = TaskQueueState.Processing;

    /// <summary>Ends the task without raising <see cref="Finished"/>.</summary>
    public virtual void Cancel() => state = TaskQueueState.Finished;

    public bool IsFinished => state == TaskQueueState.Finished;

    public virtual float Progress => state switch
    {
        TaskQueueState.Processing => 0.5f,
        TaskQueueState.Finished => 1f,
        _ => 0f,
    };

    public string? Name => name;

    internal TaskQueueState State => state;

    /// <summary>Reports that the task's work ended with <paramref name="error"/>.</summary>
    protected void OnFailed(Exception error) => Failed?.Invoke(error);

    /// <summary>The completion: the state becomes Finished and <see cref="Finished"/> is raised, every time it is called.</summary>
    protected void OnFinished()
    {
        state = TaskQueueState.Finished;
        onFinished?.Invoke();
    }
}
