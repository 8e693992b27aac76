namespace Framework.Core;

/// <summary>
/// Replaces an event's handler list with a lock-free compare-and-swap loop, so subscribing is safe from
/// any thread while the owner raises the event on its own thread.
/// </summary>
internal static class AtomicDelegate
{
    public static void Add<T>(ref T? field, T? handler)
        where T : Delegate => Swap(ref field, handler, static (current, h) => (T?)Delegate.Combine(current, h));

    /// <summary>Removes an earlier subscription of the same handler first, so it is called once per raise.</summary>
    public static void AddUnique<T>(ref T? field, T? handler)
        where T : Delegate =>
        Swap(ref field, handler, static (current, h) => (T?)Delegate.Combine(Delegate.Remove(current, h), h));

    public static void Remove<T>(ref T? field, T? handler)
        where T : Delegate => Swap(ref field, handler, static (current, h) => (T?)Delegate.Remove(current, h));

    private static void Swap<T>(ref T? field, T? handler, Func<T?, T?, T?> change)
        where T : Delegate
    {
        while (true)
        {
            var current = Volatile.Read(ref field);
            var next = change(current, handler);
            if (ReferenceEquals(Interlocked.CompareExchange(ref field, next, current), current))
            {
                return;
            }
        }
    }
}
