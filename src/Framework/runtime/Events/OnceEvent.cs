using Framework.Collections;

namespace Framework.Core;

/// <summary>
/// A latch for an occurrence that happens once: callbacks registered before it wait, callbacks registered
/// after it run at once. Cancel callbacks run instead when the occurrence is called off.
/// </summary>
public class OnceEvent : OnceEventBase
{
    private ListNotReleased<Action> waitingList = new(ListCapacity);

    /// <summary>The capacity does not size the lists; they start with their first buffer.</summary>
    public OnceEvent(int capacity = ListCapacity)
    {
    }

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
        WhenCanceled(onEventCancel);
    }

    /// <summary>
    /// Runs the waiting callbacks in registration order (re-reading the count, so late additions run too),
    /// then drops the cancel callbacks unrun. A callback that throws stops the loop and leaves both lists.
    /// </summary>
    public void TriggerEvent()
    {
        _isDone = true;
        for (var i = 0; i < waitingList.Count; i++)
        {
            waitingList[i]();
        }
        ClearAfterTrigger();
    }

    private protected override void ClearWaitingList() => waitingList.Clear();

    private protected override void ReplaceWaitingList() => waitingList = new ListNotReleased<Action>(ListCapacity);
}
