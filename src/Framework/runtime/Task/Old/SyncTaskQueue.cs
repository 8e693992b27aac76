namespace Framework.Task;

/// <summary>Starts each task on the calling thread, holding the queue's lock.</summary>
public class SyncTaskQueue(TaskQueueMode mode, bool preserveTasks) : BaseTaskQueue(mode, preserveTasks)
{
    protected override void Load()
    {
        lock (SyncRoot)
        {
            ReleaseCurrent();
            var next = TakeNext();
            if (next != null)
            {
                next.Start();
            }
            else if (RunDry())
            {
                OnFinished();
            }
        }
    }

    /// <summary>Stops listening to the task that ended and records it.</summary>
    protected void ReleaseCurrent()
    {
        if (Current != null)
        {
            Current.Finished -= Load;
            PreserveTask(Current);
            Current = null;
        }
    }
}
