using Framework.Collections;

namespace Framework.Core;

/// <summary>
/// The copies of a subscriber list that one handler type's events are raised from: a dispatch calls the
/// copy, so subscribing or unsubscribing inside a handler changes the next dispatch, not the running one.
/// A dispatch raised from inside a handler gets a copy of its own, one per depth, kept for reuse.
/// </summary>
internal sealed class DispatchBuffer<T>
{
    private readonly List<ListNotReleased<T>> _levels = new();
    private int _depth;

    public ListNotReleased<T> Enter(ListNotReleased<T> subscribers)
    {
        if (_depth == _levels.Count)
        {
            _levels.Add(new ListNotReleased<T>());
        }

        ListNotReleased<T> buffer = _levels[_depth++];
        buffer.Clear();
        buffer.AddRange(subscribers);
        return buffer;
    }

    public void Exit() => _depth--;
}
