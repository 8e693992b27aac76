namespace Framework.Task;

/// <summary>A named unit of deferred work: started once, reports progress, can be cancelled, announces its end.</summary>
public interface ITask
{
    event Action Finished;

    void Start();

    void Cancel();

    bool IsFinished { get; }

    /// <summary>Between 0 and 1.</summary>
    float Progress { get; }

    string? Name { get; }
}
