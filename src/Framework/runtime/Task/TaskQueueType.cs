/*
 * Selects TaskQueue stepping: Sync runs none, DelayedRoutine adds a frame-end wait.
 */
namespace Framework.Task;

public enum TaskQueueType
{
    Sync = 0,
    Async = 1,
    Routine = 2,
    DelayedRoutine = 3,
}
