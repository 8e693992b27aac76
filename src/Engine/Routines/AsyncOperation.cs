namespace Tessaro.Engine;

/// <summary>
/// Work that finishes over several frames. A routine may yield it to wait for it. <see cref="Completed"/>
/// is raised on the main thread in the frame the operation is seen done.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;
    private bool _done;

    public virtual bool IsDone => _done;

    public virtual float Progress => _done ? 1f : 0f;

    public int Priority { get; set; }

    public bool AllowActivation { get; set; } = true;

    /// <summary>Raised once when done; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (_done)
            {
                value(this);
            }
            else
            {
                _completed += value;
            }
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and raises <see cref="Completed"/> once.</summary>
    protected internal void Finish()
    {
        if (_done)
        {
            return;
        }

        _done = true;
        Action<AsyncOperation>? handlers = _completed;
        _completed = null;
        if (handlers is null)
        {
            return;
        }

        foreach (Action<AsyncOperation> handler in handlers.GetInvocationList())
        {
            EngineLog.Guarded(handler, this);
        }
    }
}
