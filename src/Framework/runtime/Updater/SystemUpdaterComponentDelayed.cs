using Framework.Collections;
using Tessaro.Engine;

namespace Framework.Core;

public partial class SystemUpdaterComponent
{
    private static long callDelayedNextId;
    private static readonly Action DoNothing = static () => { };

    private readonly ListNotReleased<CallActionFrame> pendingActionsFrames = new(defaultPoolSize);
    private readonly ListNotReleased<CallActionDuration> pendingActionsTime = new(defaultPoolSize);
    private readonly ListNotReleased<long> toRemove = new(defaultPoolSize);
    private bool isLoopingFrameActions;
    private bool isLoopingTimeActions;
    private Action? toExec;

    internal int PendingFrameActionCount => pendingActionsFrames.Count;

    internal int PendingTimeActionCount => pendingActionsTime.Count;

    /// <summary>
    /// Runs <paramref name="action"/> in the <paramref name="framesCountDelay"/>-th hub pass from now and
    /// returns its id; a delay of 0 or less runs it at once and returns <see cref="invalidDelayedId"/>.
    /// </summary>
    public long CallDelayedFrames(int framesCountDelay, Action? action)
    {
        if (HandledNow(action, framesCountDelay <= 0))
        {
            return invalidDelayedId;
        }
        var id = callDelayedNextId++;
        pendingActionsFrames.Add(new CallActionFrame { id = id, action = action!, framesLeft = framesCountDelay });
        return id;
    }

    /// <summary>
    /// Runs <paramref name="action"/> once <paramref name="secondsDelay"/> seconds of game time have passed and
    /// returns its id; a delay of 0 or less runs it at once and returns <see cref="invalidDelayedId"/>.
    /// </summary>
    public long CallDelayed(float secondsDelay, Action? action)
    {
        if (HandledNow(action, secondsDelay <= 0))
        {
            return invalidDelayedId;
        }
        var id = callDelayedNextId++;
        pendingActionsTime.Add(new CallActionDuration { id = id, action = action!, delay = secondsDelay });
        return id;
    }

    /// <summary>
    /// True when there is nothing to queue: no action, or one already due, which then runs inside the call
    /// (an exception it throws reaches the caller).
    /// </summary>
    private static bool HandledNow(Action? action, bool due)
    {
        if (action != null && due)
        {
            action();
        }
        return action == null || due;
    }

    /// <summary>
    /// True when a pending action with this id was found; it will not run. While a walk runs the entry is
    /// neutralised in place, so nothing moves under the walk, and removed at the end of the update.
    /// </summary>
    public bool CancelDelayedAction(long id)
    {
        var index = IndexOfFrameAction(id);
        if (index >= 0)
        {
            if (isLoopingFrameActions)
            {
                pendingActionsFrames[index] = new CallActionFrame { id = id, action = DoNothing, framesLeft = 0 };
                toRemove.Add(id);
            }
            else
            {
                pendingActionsFrames.RemoveAt(index);
            }
            return true;
        }
        index = IndexOfTimeAction(id);
        if (index >= 0)
        {
            if (isLoopingTimeActions)
            {
                pendingActionsTime[index] = new CallActionDuration { id = id, action = DoNothing, delay = 0 };
                toRemove.Add(id);
            }
            else
            {
                pendingActionsTime.RemoveAt(index);
            }
            return true;
        }
        return false;
    }

    /// <summary>Walks the entries present at the start, newest first; an entry is due at one frame left.</summary>
    private void RunFrameActions()
    {
        isLoopingFrameActions = true;
        for (var i = pendingActionsFrames.Count - 1; i >= 0; i--)
        {
            var entry = pendingActionsFrames[i];
            if (entry.framesLeft > 1)
            {
                entry.framesLeft--;
                pendingActionsFrames[i] = entry;
                continue;
            }
            toExec = entry.action;
            pendingActionsFrames.RemoveAt(i);
            RunPending(toExec, "pending action (frame)", "CallDelayedFrames");
        }
    }

    /// <summary>Walks the entries present now (frame actions may have added some), newest first.</summary>
    private void RunTimeActions(float deltaTime)
    {
        isLoopingTimeActions = true;
        isLoopingFrameActions = false;
        for (var i = pendingActionsTime.Count - 1; i >= 0; i--)
        {
            var entry = pendingActionsTime[i];
            var left = entry.delay - deltaTime;
            if (left > 0)
            {
                entry.delay = left;
                pendingActionsTime[i] = entry;
                continue;
            }
            toExec = entry.action;
            pendingActionsTime.RemoveAt(i);
            RunPending(toExec, "pending action (seconds)", "CallDelayed");
        }
        isLoopingTimeActions = false;
    }

    private void RunPending(Action action, string sample, string step)
    {
        EngineProfiler.BeginSample(sample);
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.ExceptionCategory(LogCategory, ex, step);
        }
        finally
        {
            toExec = null;
            EngineProfiler.EndSample();
        }
    }

    /// <summary>Removes the entries cancelled during the walks.</summary>
    private void ClearActionsToRemove()
    {
        if (toRemove.Count == 0)
        {
            return;
        }
        EngineProfiler.BeginSample("ClearActionsToRemove");
        for (var i = 0; i < toRemove.Count; i++)
        {
            var index = IndexOfFrameAction(toRemove[i]);
            if (index >= 0)
            {
                pendingActionsFrames.RemoveAt(index);
                continue;
            }
            index = IndexOfTimeAction(toRemove[i]);
            if (index >= 0)
            {
                pendingActionsTime.RemoveAt(index);
            }
        }
        toRemove.Clear();
        EngineProfiler.EndSample();
    }

    private int IndexOfFrameAction(long id)
    {
        for (var i = 0; i < pendingActionsFrames.Count; i++)
        {
            if (pendingActionsFrames[i].id == id)
            {
                return i;
            }
        }
        return -1;
    }

    private int IndexOfTimeAction(long id)
    {
        for (var i = 0; i < pendingActionsTime.Count; i++)
        {
            if (pendingActionsTime[i].id == id)
            {
                return i;
            }
        }
        return -1;
    }
}
