namespace Framework.Task;

/// <summary>
/// Starts each task on the worker runner; the task that follows is taken on the thread that finished the
/// previous one, and the queue's end is announced on the main thread.
/// </summary>
public class AsyncTaskQueue(TaskQueueMode mode, bool preserveTasks) : SyncTaskQueue(mode, preserveTasks)
{
    protected override void StartTask(ITask task) => Threadwick.RunAsync(task.Start);

    protected override void AnnounceEnd() => Threadwick.QueueOnMainThread(OnFinished);
}
