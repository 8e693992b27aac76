/*
 * Load drives the run: Start enters it, then each task's Finished event re-enters it to retire
 * that task and start the next, until the queue is dry.
 */
namespace Framework.Task;

/// <summary>Starts each task on the calling thread, holding the queue's lock.</summary>
public class SyncTaskQueue(TaskQueueMode mode, bool preserveTasks) : BaseTaskQueue(mode, preserveTasks)
{
    protected override void Load()
    {
        lock (SyncRoot)
        {
            if (Current != null)
            {
                Current.Finished -= Load;
                PreserveTask(Current);
                Current = null;
            }
            var next = TakeNext();
            if (next != null)
            {
                // A task that completes inside its own Start re-enters Load here, nested on the
                // same thread, which the re-entrant lock permits.
                StartTask(next);
            }
            else if (RunDry())
            {
                AnnounceEnd();
            }
        }
    }

    protected virtual void StartTask(ITask task) => task.Start();

    protected virtual void AnnounceEnd() => OnFinished();
}
