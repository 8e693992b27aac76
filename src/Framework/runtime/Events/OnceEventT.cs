using Framework.Collections;

namespace Framework.Core;

/// <summary>A once-only latch carrying one argument, which it keeps for callbacks that arrive late.</summary>
public class OnceEvent<T> : OnceEventBase
{
    private ListNotReleased<Action<T>> waitingList = new(ListCapacity);
    private T savedArg = default!;

    /// <summary>The capacity does not size the lists; they start with their first buffer.</summary>
    public OnceEvent(int capacity = ListCapacity)
    {
    }

    public void WhenReady(Action<T>? a, Action? onEventCancel = null)
    {
        if (a != null)
        {
            if (_isDone)
            {
                a(savedArg);
            }
            else
            {
                waitingList.Add(a);
            }
        }
        WhenCanceled(onEventCancel);
    }

    /// <summary>
    /// Keeps <paramref name="arg"/> for later callbacks, then runs the waiting ones with it. The argument is
    /// stored first so that a callback registered while the waiting ones run receives this argument too.
    /// The saved argument survives <see cref="OnceEventBase.ResetEvent"/>.
    /// </summary>
    public void TriggerEvent(T arg)
    {
        _isDone = true;
        savedArg = arg;
        for (var i = 0; i < waitingList.Count; i++)
        {
            waitingList[i](arg);
        }
        ClearAfterTrigger();
    }

    private protected override void ClearWaitingList() => waitingList.Clear();

    private protected override void ReplaceWaitingList() => waitingList = new ListNotReleased<Action<T>>(ListCapacity);
}
