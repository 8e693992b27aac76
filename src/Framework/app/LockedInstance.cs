namespace Framework.Core;

/// <summary>
/// Creation of a process-wide instance on first access, under the owner's lock: the instance is tested
/// before and again after taking the lock, so two threads asking at once create one.
/// </summary>
internal static class LockedInstance
{
    public static T Get<T>(ref T? instance, object locker, Func<T> create)
        where T : class
    {
        var current = Volatile.Read(ref instance);
        if (current != null)
        {
            return current;
        }
        lock (locker)
        {
            current = instance;
            if (current == null)
            {
                current = create();
                Volatile.Write(ref instance, current);
            }
            return current;
        }
    }
}
