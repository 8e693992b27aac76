using System.Collections;
using Framework.Core;

namespace Framework.Task;

/// <summary>
/// Runs each task from a routine on the dispatcher, holding the queue's lock until that routine ends (it
/// always resumes on the main thread). A plain routine task runs its work directly; any other task is
/// started from the updater hub on the next dispatcher update. It keeps no history.
/// </summary>
public class RoutineTaskQueue(TaskQueueMode mode, bool preserveTasks) : BaseTaskQueue(mode, preserveTasks)
{
    protected override void Load()
    {
        var dispatcher = Threadwick.Current;
        if (dispatcher == null)
        {
            throw new InvalidOperationException("RoutineTaskQueue needs the main-thread dispatcher.");
        }
        dispatcher.StartRoutine(CompleteTask());
    }

    private IEnumerator CompleteTask()
    {
        Monitor.Enter(SyncRoot);
        try
        {
            if (Current != null)
            {
                Current.Finished -= Load;
            }
            var next = TakeNext();
            if (next == null)
            {
                if (RunDry())
                {
                    Threadwick.QueueOnMainThread(OnFinished);
                }
                yield break;
            }
            if (next.GetType() == typeof(RoutineTask))
            {
                yield return ((RoutineTask)next).StartRoutine();
                yield break;
            }
            Threadwick.QueueOnMainThread(() => SystemUpdater.StartRoutine(DoRoutine(next)));
        }
        finally
        {
            Monitor.Exit(SyncRoot);
        }
    }

    private static IEnumerator DoRoutine(ITask task)
    {
        task.Start();
        yield return null;
    }
}
