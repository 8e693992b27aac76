namespace Framework.Task;

public enum TaskQueueMode
{
    /// <summary>Ends when it runs dry and accepts no task once started.</summary>
    Finite = 0,

    /// <summary>Waits for more tasks when it runs dry and restarts when one is added.</summary>
    Continuous = 1,
}
