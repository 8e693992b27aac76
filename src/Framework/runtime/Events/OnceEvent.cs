using Framework.Collections;

namespace Framework.Core;

/// <summary>
/// A latch for an occurrence that happens once: callbacks registered before it wait, callbacks registered
/// after it run at once. Cancel callbacks run instead when the occurrence is called off. One thread at a time.
/// </summary>
public class OnceEvent
{
    private const int ListCapacity = 4;

    private ListNotReleased<Action> waitingList = new(ListCapacity);
    private ListNotReleased<Action> waitingCancelList = new(ListCapacity);
    private bool _isDone;
    private bool _isCanceled;

    /// <summary>The capacity does not size the lists; they start with their first buffer.</summary>
    public OnceEvent(int capacity = ListCapacity)
    {
    }

    public bool isDone => _isDone;

    public bool isCanceled => _isCanceled;

    public void WhenReady(Action? a, Action? onEventCancel = null)
    {
        if (a != null)
        {
            if (_isDone)
            {
                a();
            }
            else
            {
                waitingList.Add(a);
            }
        }
        OnceEventLists.AddOrRunCancel(waitingCancelList, _isCanceled, onEventCancel);
    }

    /// <summary>Runs the waiting callbacks in registration order, then drops the cancel callbacks unrun.</summary>
    public void TriggerEvent()
    {
        _isDone = true;
        for (var i = 0; i < waitingList.Count; i++)
        {
            waitingList[i]();
        }
        waitingList.Clear();
        waitingCancelList.Clear();
    }

    /// <summary>Drops the waiting callbacks unrun and runs the cancel callbacks. The done flag is left alone.</summary>
    public void CancelEvent()
    {
        _isCanceled = true;
        waitingList.Clear();
        OnceEventLists.RunCancel(waitingCancelList);
    }

    /// <summary>Back to waiting with no callbacks; callbacks still waiting are dropped unrun.</summary>
    public void ResetEvent()
    {
        waitingList = new ListNotReleased<Action>(ListCapacity);
        waitingCancelList = new ListNotReleased<Action>(ListCapacity);
        _isDone = false;
        _isCanceled = false;
    }
}
