namespace Framework.Task;

/// <summary>
/// Starts each task on the worker runner; the task that follows is taken on the thread that finished the
/// previous one, and the queue's end is announced on the main thread.
/// </summary>
public class AsyncTaskQueue(TaskQueueMode mode, bool preserveTasks) : SyncTaskQueue(mode, preserveTasks)
{
    protected override void Load()
    {
        lock (SyncRoot)
        {
            ReleaseCurrent();
            var next = TakeNext();
            if (next != null)
            {
                Threadwick.RunAsync(next.Start);
            }
            else if (RunDry())
            {
                Threadwick.QueueOnMainThread(OnFinished);
            }
        }
    }
}
