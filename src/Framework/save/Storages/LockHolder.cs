namespace Framework.SaveManagement;

/// <summary>
/// Holds one of a storage's two locks for a named step: enters the monitor and records the holder, and on
/// dispose removes the record and leaves the monitor, even when the record bookkeeping fails.
/// </summary>
internal readonly struct LockHolder : IDisposable
{
    private readonly BaseStorage _storage;
    private readonly object _lock;

    public LockHolder(BaseStorage storage, object lockObject, string holder)
    {
        _storage = storage;
        _lock = lockObject;
        Monitor.Enter(lockObject);
        try
        {
            storage.EnterLock(lockObject, holder);
        }
        catch
        {
            Monitor.Exit(lockObject);
            throw;
        }
    }

    public void Dispose()
    {
        try
        {
            _storage.ExitLock(_lock);
        }
        finally
        {
            Monitor.Exit(_lock);
        }
    }
}
