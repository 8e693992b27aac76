using Framework.Collections;

namespace Framework.Core;

/// <summary>
/// What both one-shot events share: the done and cancelled flags, which are independent, and the
/// callbacks waiting for a cancellation. One thread at a time.
/// </summary>
public abstract class OnceEventBase
{
    protected const int ListCapacity = 4;

    private ListNotReleased<Action> waitingCancelList = new(ListCapacity);
    private bool _isCanceled;

    private protected bool _isDone;

    public bool isDone => _isDone;

    public bool isCanceled => _isCanceled;

    /// <summary>Drops the waiting callbacks unrun and runs the cancel callbacks. The done flag is left alone.</summary>
    public void CancelEvent()
    {
        _isCanceled = true;
        ClearWaitingList();
        for (var i = 0; i < waitingCancelList.Count; i++)
        {
            waitingCancelList[i]();
        }
        waitingCancelList.Clear();
    }

    /// <summary>Back to waiting with no callbacks; callbacks still waiting are dropped unrun.</summary>
    public void ResetEvent()
    {
        ReplaceWaitingList();
        waitingCancelList = new ListNotReleased<Action>(ListCapacity);
        _isDone = false;
        _isCanceled = false;
    }

    /// <summary>
    /// Back to waiting after a trigger, keeping the (emptied) lists: an object reused from a pool waits for its
    /// next trigger without allocating. Callbacks still waiting are dropped unrun.
    /// </summary>
    internal void Rearm()
    {
        ClearWaitingList();
        waitingCancelList.Clear();
        _isDone = false;
        _isCanceled = false;
    }

    private protected void WhenCanceled(Action? onEventCancel)
    {
        if (onEventCancel == null)
        {
            return;
        }
        if (_isCanceled)
        {
            onEventCancel();
        }
        else
        {
            waitingCancelList.Add(onEventCancel);
        }
    }

    /// <summary>After a trigger: the waiting callbacks have run and the cancel callbacks are dropped unrun.</summary>
    private protected void ClearAfterTrigger()
    {
        ClearWaitingList();
        waitingCancelList.Clear();
    }

    private protected abstract void ClearWaitingList();

    private protected abstract void ReplaceWaitingList();
}
