using Framework.Collections;

namespace Framework.Core;

/// <summary>
/// A once-only latch carrying one argument, kept for callbacks that arrive after the occurrence.
/// One thread at a time.
/// </summary>
public class OnceEvent<T>
{
    private const int ListCapacity = 4;

    private ListNotReleased<Action<T>> waitingList = new(ListCapacity);
    private ListNotReleased<Action> waitingCancelList = new(ListCapacity);
    private bool _isDone;
    private bool _isCanceled;
    private T savedArg = default!;

    /// <summary>The capacity does not size the lists; they start with their first buffer.</summary>
    public OnceEvent(int capacity = ListCapacity)
    {
    }

    public bool isDone => _isDone;

    public bool isCanceled => _isCanceled;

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
        OnceEventLists.AddOrRunCancel(waitingCancelList, _isCanceled, onEventCancel);
    }

    /// <summary>
    /// Keeps <paramref name="arg"/> for later callbacks, then runs the waiting ones with it. The argument is
    /// stored first so that a callback registered while the waiting ones run receives this argument too.
    /// </summary>
    public void TriggerEvent(T arg)
    {
        _isDone = true;
        savedArg = arg;
        for (var i = 0; i < waitingList.Count; i++)
        {
            waitingList[i](arg);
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

    /// <summary>Back to waiting with no callbacks; the saved argument stays.</summary>
    public void ResetEvent()
    {
        waitingList = new ListNotReleased<Action<T>>(ListCapacity);
        waitingCancelList = new ListNotReleased<Action>(ListCapacity);
        _isDone = false;
        _isCanceled = false;
    }
}
