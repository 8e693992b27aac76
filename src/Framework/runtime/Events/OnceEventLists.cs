using Framework.Collections;

namespace Framework.Core;

/// <summary>The cancel-side handling that both once-only events share.</summary>
internal static class OnceEventLists
{
    public static void AddOrRunCancel(ListNotReleased<Action> cancelList, bool isCanceled, Action? onEventCancel)
    {
        if (onEventCancel == null)
        {
            return;
        }
        if (isCanceled)
        {
            onEventCancel();
        }
        else
        {
            cancelList.Add(onEventCancel);
        }
    }

    /// <summary>Runs the callbacks in order, re-reading the count before each, then empties the list.</summary>
    public static void RunCancel(ListNotReleased<Action> cancelList)
    {
        for (var i = 0; i < cancelList.Count; i++)
        {
            cancelList[i]();
        }
        cancelList.Clear();
    }
}
