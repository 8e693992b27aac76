using System.Collections;
using Framework.Core;
using Tessaro.Engine;

namespace Framework.Task;

/// <summary>
/// A task made of a routine, run on the updater hub. The routine's first step runs inside
/// <see cref="Start"/>; the task finishes when the routine has run to its end.
/// </summary>
public class RoutineTask : BaseTask
{
    public delegate IEnumerator? Process();

    public delegate IEnumerator? ProcessTask(RoutineTask ownerTask);

    private readonly Process? process;
    private Routine? routine;
    private SystemUpdaterComponent? routineHost;
    private float progress;

    public RoutineTask(Process? method)
    {
        process = method;
    }

    public RoutineTask(ProcessTask method)
    {
        process = () => method(this);
    }

    public RoutineTask(string? name, Process? method)
        : base(name)
    {
        process = method;
    }

    public RoutineTask(string? name, ProcessTask method)
        : base(name)
    {
        process = () => method(this);
    }

    public override void Start()
    {
        state = TaskQueueState.Processing;
        routineHost = Hub;
        var started = routineHost.StartRoutine(StartRoutine());
        if (started.Error != null)
        {
            OnFailed(started.Error);
        }
        else if (!started.IsDone)
        {
            started.Failed += OnFailed;
        }
        routine = started;
    }

    /// <summary>The routine that carries the task: the work's routine to its end, then the completion.</summary>
    public IEnumerator StartRoutine()
    {
        if (process != null)
        {
            yield return process();
        }
        OnFinished();
    }

    /// <summary>Stops the routine and ends the task without raising <see cref="BaseTask.Finished"/>.</summary>
    public override void Cancel()
    {
        if (routine != null)
        {
            routineHost?.StopRoutine(routine);
            routine = null;
        }
        state = TaskQueueState.Finished;
    }

    /// <summary>0 before the start, the stored value while running (not clamped), 1 once finished.</summary>
    public override float Progress => state switch
    {
        TaskQueueState.Finished => 1f,
        TaskQueueState.Processing => progress,
        _ => 0f,
    };

    public void SetProgress(float value) => progress = value;

    /// <summary>Adds to the progress and keeps it between 0 and 1.</summary>
    public void AddProgress(float value) => progress = Math.Max(Math.Min(progress + value, 1f), 0f);

    private static SystemUpdaterComponent Hub =>
        SystemUpdaterComponent.Instance ?? throw new InvalidOperationException("No updater hub exists yet.");
}
