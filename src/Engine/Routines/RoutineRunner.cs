/*
 * Drives routines as stacks of enumerators, taking each from one wait to the next. Start and the
 * two phase passes all lead to Advance, which steps the top enumerator until it yields an
 * unfinished wait, ends or throws. An unfinished wait parks the routine in one of two queues:
 * RunWaiting polls the first through IsReady, RunEndOfFrame compares frame numbers for the second.
 * Stopping a routine only marks it done and leaves it queued, so the passes check IsDone and drop
 * it when they reach it.
 */
using System.Collections;

namespace Tessaro.Engine;

/// <summary>
/// Steps routines. A routine's first step runs inside <see cref="Start"/>; afterwards each routine resumes
/// according to what it yielded: in the routine phase of a later frame (a frame, seconds, a custom wait,
/// an operation, another routine) or in the end-of-frame phase.
/// </summary>
internal sealed class RoutineRunner
{
    private List<Routine> _waiting = new();
    /// <summary>
    /// Empty between passes. A pass swaps it in, so routines that park again during the pass land
    /// here and are not visited twice.
    /// </summary>
    private List<Routine> _waitingSpare = new();
    private List<Routine> _endOfFrame = new();
    private List<Routine> _endOfFrameSpare = new();

    /// <summary>
    /// Also counts routines stopped since the last pass, as they stay queued until a pass reaches
    /// them.
    /// </summary>
    internal int WaitingCount => _waiting.Count + _endOfFrame.Count;

    public Routine Start(Behaviour owner, IEnumerator root)
    {
        var routine = new Routine(owner, root);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            // The caller still gets a Routine, already done, with no Error and without Failed
            // being raised.
            routine.MarkDone();
            EngineLog.Log(LogType.Error, "A routine could not be started because the object '" + owner.Name + "' is inactive or destroyed.", owner);
            return routine;
        }

        // Registered before the first step, so that StopAllRoutines called from that step finds it
        // and MarkDone can remove it if the step ends it.
        owner.Routines.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>The routine phase: resumes every routine whose wait is over.</summary>
    public void RunWaiting()
    {
        List<Routine> list = _waiting;
        _waiting = _waitingSpare;
        _waitingSpare = list;
        int frame = EngineTime.FrameCount;
        for (int i = 0; i < list.Count; i++)
        {
            Routine routine = list[i];
            if (routine.IsDone)
            {
                continue;
            }

            if (IsReady(routine, frame))
            {
                routine.Wait = Routine.WaitKind.None;
                routine.Custom = null;
                routine.Operation = null;
                routine.Awaited = null;
                Advance(routine);
            }
            else if (!routine.IsDone)
            {
                // IsReady may itself have ended the routine, when its custom wait threw; only one
                // still alive is queued again.
                _waiting.Add(routine);
            }
        }

        list.Clear();
    }

    /// <summary>The end-of-frame phase. A routine that yields an end-of-frame wait here resumes a frame later.</summary>
    public void RunEndOfFrame()
    {
        List<Routine> list = _endOfFrame;
        _endOfFrame = _endOfFrameSpare;
        _endOfFrameSpare = list;
        int frame = EngineTime.FrameCount;
        for (int i = 0; i < list.Count; i++)
        {
            Routine routine = list[i];
            if (routine.IsDone)
            {
                continue;
            }

            // The target lies ahead when the wait was yielded during or after this frame's pass.
            if (routine.EndOfFrameTarget > frame)
            {
                _endOfFrame.Add(routine);
                continue;
            }

            routine.Wait = Routine.WaitKind.None;
            Advance(routine);
        }

        list.Clear();
    }

    /// <summary>
    /// Only empties the queues: the routines are not marked done and stay in their owners' lists.
    /// </summary>
    public void Clear()
    {
        _waiting.Clear();
        _waitingSpare.Clear();
        _endOfFrame.Clear();
        _endOfFrameSpare.Clear();
    }

    private static bool IsReady(Routine routine, int frame)
    {
        switch (routine.Wait)
        {
            case Routine.WaitKind.NextFrame:
                return frame > routine.WaitFrame;
            case Routine.WaitKind.Seconds:
                // The frame test makes even a wait of 0 seconds last until a later frame.
                return frame > routine.WaitFrame && EngineTime.TimeAsDouble >= routine.WaitUntil;
            case Routine.WaitKind.RealSeconds:
                return frame > routine.WaitFrame && EngineTime.RealtimeSinceStartupAsDouble >= routine.WaitUntil;
            case Routine.WaitKind.Custom:
                // Advance already polled the wait when it was yielded, so it is not asked again in
                // that frame.
                if (frame <= routine.WaitFrame)
                {
                    return false;
                }

                try
                {
                    return !routine.Custom!.KeepWaiting;
                }
                catch (Exception e)
                {
                    Fail(routine, e);
                    return false;
                }

            case Routine.WaitKind.Operation:
                return routine.Operation!.IsDone;
            case Routine.WaitKind.Routine:
                // A stopped or failed routine counts as done too. There is no frame test: if the
                // awaited routine ends earlier in this pass, the waiter resumes in the same pass,
                // otherwise in the next.
                return routine.Awaited!.IsDone;
            default:
                return true;
        }
    }

    /// <summary>The frame a wait started now counts from: between frames, the frame that ran last.</summary>
    private static int SchedulingFrame() =>
        EngineLoop.World.Phase == FramePhase.Idle ? EngineTime.FrameCount - 1 : EngineTime.FrameCount;

    private void Advance(Routine routine)
    {
        while (true)
        {
            if (routine.IsDone)
            {
                return;
            }

            IEnumerator top = routine.Top;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(routine, e);
                return;
            }

            // The step may have stopped its own routine, which empties the stack; going on to Pop
            // would then index below zero.
            if (routine.IsDone)
            {
                return;
            }

            if (!moved)
            {
                routine.Pop();
                if (routine.Depth == 0)
                {
                    routine.MarkDone();
                    return;
                }

                // A nested enumerator ended, so the one that yielded it goes on at once, without
                // losing a frame.
                continue;
            }

            object? yielded = top.Current;
            routine.WaitFrame = SchedulingFrame();
            switch (yielded)
            {
                case null:
                    Wait(routine, Routine.WaitKind.NextFrame);
                    return;
                case WaitForEndOfFrame:
                    routine.Wait = Routine.WaitKind.EndOfFrame;
                    // Yielded in the update of frame 7, the target is 7; yielded in that frame's
                    // end-of-frame phase, it is 8.
                    routine.EndOfFrameTarget = EngineLoop.World.Phase is FramePhase.EndOfFrame or FramePhase.Destroy
                        ? EngineTime.FrameCount + 1
                        : EngineTime.FrameCount;
                    _endOfFrame.Add(routine);
                    return;
                case WaitForSeconds seconds:
                    routine.WaitUntil = EngineTime.TimeAsDouble + seconds.Seconds;
                    Wait(routine, Routine.WaitKind.Seconds);
                    return;
                case WaitForSecondsRealtime real:
                    routine.WaitUntil = EngineTime.RealtimeSinceStartupAsDouble + real.Seconds;
                    Wait(routine, Routine.WaitKind.RealSeconds);
                    return;
                // Matched ahead of IEnumerator, which CustomWait also implements, so that it is
                // polled and not pushed as a nested routine.
                case CustomWait custom:
                    bool keepWaiting;
                    try
                    {
                        keepWaiting = custom.KeepWaiting;
                    }
                    catch (Exception e)
                    {
                        Fail(routine, e);
                        return;
                    }

                    if (!keepWaiting)
                    {
                        continue;
                    }

                    routine.Custom = custom;
                    Wait(routine, Routine.WaitKind.Custom);
                    return;
                case AsyncOperation operation:
                    if (operation.IsDone)
                    {
                        continue;
                    }

                    routine.Operation = operation;
                    Wait(routine, Routine.WaitKind.Operation);
                    return;
                case Routine other:
                    if (other.IsDone)
                    {
                        continue;
                    }

                    routine.Awaited = other;
                    Wait(routine, Routine.WaitKind.Routine);
                    return;
                case IEnumerator inner:
                    routine.Push(inner);
                    continue;
                // Any other object, such as a yielded number, waits one frame just as null does.
                default:
                    Wait(routine, Routine.WaitKind.NextFrame);
                    return;
            }
        }
    }

    private void Wait(Routine routine, Routine.WaitKind kind)
    {
        routine.Wait = kind;
        _waiting.Add(routine);
    }

    /// <summary>
    /// Marks the routine done before logging and raising Failed, so handlers already see IsDone and
    /// Error set.
    /// </summary>
    private static void Fail(Routine routine, Exception e)
    {
        routine.MarkFailed(e);
        EngineLog.Exception(e, routine.Owner);
        routine.RaiseFailed(e);
    }
}
