using Framework.Collections;
using Framework.Pool;

namespace Framework.SaveManagement;

/// <summary>
/// The pending changes of an S3 provider: at most one change per storage, the newest by frame time, kept at
/// the place of that storage's first queued change. Any thread may fill or drain it; <see cref="Count"/>
/// reads without the lock.
/// </summary>
public class S3ChangesPendingQueue : IQueue<SaveChangesInfo>
{
    private const int PoolCapacity = 8;

    private readonly object _locker = new();
    private readonly Pool<S3SaveChangesInfo> _saveChangePool = new(() => new S3SaveChangesInfo(), PoolCapacity);
    private readonly Queue<S3SaveChangesInfo> _changesList = new();
    private readonly Dictionary<LocalStorage, S3SaveChangesInfo> _changesMap = new(ReferenceEqualityComparer.Instance);

    public int Count => _changesList.Count;

    /// <summary>Queues the change, or replaces the storage's queued one when this change is newer; an equal or older one is dropped.</summary>
    public void Enqueue(SaveChangesInfo info)
    {
        lock (_locker)
        {
            // A change without a storage has no key to merge under; it is queued on its own.
            if (info.Storage != null && _changesMap.TryGetValue(info.Storage, out S3SaveChangesInfo? queued))
            {
                if (queued.SaveChange.FrameTime < info.FrameTime)
                {
                    queued.SaveChange = info;
                }
                return;
            }

            S3SaveChangesInfo record = _saveChangePool.Get()!;
            record.SaveChange = info;
            if (info.Storage != null)
            {
                _changesMap[info.Storage] = record;
            }
            _changesList.Enqueue(record);
        }
    }

    /// <summary>The oldest queued change; its record goes back to the pool.</summary>
    public SaveChangesInfo Dequeue()
    {
        if (_changesList.Count == 0)
        {
            throw new InvalidOperationException("Failed to dequeue an empty queue");
        }

        lock (_locker)
        {
            // Another thread may have taken the last change between the test above and the lock.
            if (!_changesList.TryDequeue(out S3SaveChangesInfo? record))
            {
                throw new InvalidOperationException("Failed to dequeue an empty queue");
            }
            SaveChangesInfo change = record.SaveChange;
            if (change.Storage != null)
            {
                _changesMap.Remove(change.Storage);
            }
            record.SaveChange = default;
            _saveChangePool.Dispose(record);
            return change;
        }
    }

    public void Clear()
    {
        lock (_locker)
        {
            // The records go back to the pool so that a cleared queue makes no new ones.
            while (_changesList.TryDequeue(out S3SaveChangesInfo? record))
            {
                record.SaveChange = default;
                _saveChangePool.Dispose(record);
            }
            _changesMap.Clear();
        }
    }

    /// <summary>A pooled holder of one queued change.</summary>
    public class S3SaveChangesInfo
    {
        public SaveChangesInfo SaveChange { get; set; }
    }
}
