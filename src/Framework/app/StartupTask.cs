using Framework.Task;

namespace Framework.Core;

/// <summary>
/// Wraps a task of the start-up queue so that an exception raised when it starts, or later inside its
/// routine, ends start-up through the main component's failure path instead of escaping into the queue's
/// routine. A failed task never finishes, so the queue stops there and the game is not reported as started.
/// </summary>
internal sealed class StartupTask : ITask
{
    private readonly ITask _inner;
    private readonly Action<string, Exception> _onFailure;

    public StartupTask(ITask inner, Action<string, Exception> onFailure)
    {
        _inner = inner;
        _onFailure = onFailure;
        if (inner is BaseTask task)
        {
            task.Failed += ex => _onFailure(Label, ex);
        }
    }

    private string Label => Name ?? _inner.GetType().Name;

    public event Action Finished
    {
        add => _inner.Finished += value;
        remove => _inner.Finished -= value;
    }

    public bool IsFinished => _inner.IsFinished;

    public float Progress => _inner.Progress;

    public string? Name => _inner.Name;

    internal ITask Inner => _inner;

    public void Start()
    {
        try
        {
            _inner.Start();
        }
        catch (Exception ex)
        {
            _onFailure(Label, ex);
        }
    }

    public void Cancel() => _inner.Cancel();
}
