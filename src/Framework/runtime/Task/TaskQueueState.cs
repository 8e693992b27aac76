namespace Framework.Task;

/// <summary>The state of a task and of a task queue.</summary>
public enum TaskQueueState
{
    Waiting = 0,
    Processing = 1,
    Finished = 2,
}
