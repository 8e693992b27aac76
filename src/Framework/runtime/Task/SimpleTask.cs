namespace Framework.Task;

/// <summary>
/// A task made of a callback. The callback receives the completion callback and ends the task by calling
/// it, at once or later; the plain-callback forms end the task inside <see cref="Start"/>.
/// </summary>
public class SimpleTask : BaseTask
{
    private readonly Action<Action> _initializeAction;

    public SimpleTask(Action<Action> method)
    {
        _initializeAction = method;
    }

    public SimpleTask(Action method)
    {
        _initializeAction = done =>
        {
            method();
            done();
        };
    }

    public SimpleTask(string? name, Action method)
        : base(name)
    {
        _initializeAction = done =>
        {
            method();
            done();
        };
    }

    public SimpleTask(string? name, Action<Action> method)
        : base(name)
    {
        _initializeAction = method;
    }

    /// <summary>An exception from the callback reaches the caller and the task stays Processing.</summary>
    public override void Start()
    {
        state = TaskQueueState.Processing;
        _initializeAction(OnFinished);
    }
}
