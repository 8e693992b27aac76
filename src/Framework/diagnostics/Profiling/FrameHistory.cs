/*
 * Stores frames in a list that grows to its capacity and then serves as a ring, with _oldest
 * marking the next slot to overwrite. Readers see age order because the indexer, which the
 * enumerator also uses, starts counting at that slot.
 */
using System.Collections;

namespace Framework.Profiling.FrameMeasurement;

/// <summary>
/// The finished frames, oldest first, up to a capacity; past it the oldest frame makes room. Once full,
/// adding a frame allocates nothing.
/// </summary>
public sealed class FrameHistory : IReadOnlyList<FrameDetails>
{
    public const int DefaultCapacity = 10_000;

    private readonly List<FrameDetails> _frames = [];
    private int _oldest;

    public FrameHistory(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    public int Capacity { get; }

    public int Count => _frames.Count;

    public FrameDetails this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _frames.Count);
            // With capacity 3 and five frames added, _oldest is 2: index 0 reads slot 2 (the third
            // frame) and index 1 wraps to slot 0 (the fourth).
            return _frames[(_oldest + index) % _frames.Count];
        }
    }

    public void Add(FrameDetails frame)
    {
        if (_frames.Count < Capacity)
        {
            _frames.Add(frame);
            return;
        }
        _frames[_oldest] = frame;
        _oldest = (_oldest + 1) % Capacity;
    }

    public void Clear()
    {
        _frames.Clear();
        // The emptied list refills from slot 0, so a leftover offset would rotate the reading
        // order.
        _oldest = 0;
    }

    public IEnumerator<FrameDetails> GetEnumerator()
    {
        for (int i = 0; i < _frames.Count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
