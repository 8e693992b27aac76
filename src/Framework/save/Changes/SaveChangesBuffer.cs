using Framework.Collections;

namespace Framework.SaveManagement;

/// <summary>
/// A ring of change queues. New records go to the current queue; when a save begins the ring moves on,
/// so the records made before the save are held apart in the previous queue until the save hands them to
/// the dispatcher. Every operation takes the buffer's lock, so records may come from any thread.
/// </summary>
public class SaveChangesBuffer<TQueue, TItem>
    where TQueue : class, IQueue<TItem>, new()
{
    public const int DefaultSize = 2;

    private readonly object _locker = new();
    private readonly TQueue[] _queues;
    private int _currentPending;
    private int _previousPending = -1;

    public SaveChangesBuffer()
        : this(DefaultSize)
    {
    }

    public SaveChangesBuffer(int capacity)
    {
        if (capacity <= 0)
        {
            throw new ArgumentException(SaveMessages.CapacityNotPositive, nameof(capacity));
        }
        _queues = new TQueue[capacity];
        for (int i = 0; i < capacity; i++)
        {
            _queues[i] = CreateQueue();
        }
    }

    public void Enqueue(TItem item)
    {
        lock (_locker)
        {
            _queues[_currentPending].Enqueue(item);
        }
    }

    /// <summary>Appends to the previous queue; before the first switch there is none and the item is dropped.</summary>
    public void EnqueueOnPrevious(TItem item)
    {
        lock (_locker)
        {
            if (_previousPending >= 0)
            {
                _queues[_previousPending].Enqueue(item);
            }
        }
    }

    /// <summary>The current queue becomes the previous one; the next queue of the ring is emptied and becomes current.</summary>
    public void SwitchQueue()
    {
        lock (_locker)
        {
            _previousPending = _currentPending;
            _currentPending++;
            if (_currentPending >= _queues.Length)
            {
                _currentPending = 0;
            }
            _queues[_currentPending].Clear();
        }
    }

    /// <summary>The queue itself (not a copy), or none before the first switch.</summary>
    public TQueue? PreviousQueue
    {
        get
        {
            lock (_locker)
            {
                return _previousPending < 0 ? null : _queues[_previousPending];
            }
        }
    }

    public TQueue CreateQueue() => Activator.CreateInstance<TQueue>();
}
