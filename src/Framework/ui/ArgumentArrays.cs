namespace QuilWin;

/// <summary>
/// Reused argument arrays for script calls, one free list per length, so that an event sent every frame
/// allocates nothing. Arrays are cleared when they come back. Main thread only.
/// </summary>
internal static class ArgumentArrays
{
    private const int PooledLengths = 9;

    private static readonly Stack<object?[]>[] FreeLists = [.. Enumerable.Range(0, PooledLengths).Select(_ => new Stack<object?[]>())];

    public static object?[] Rent(int length)
    {
        if (length < PooledLengths && FreeLists[length].TryPop(out object?[]? array))
        {
            return array;
        }
        return new object?[length];
    }

    public static void Return(object?[] array)
    {
        Array.Clear(array);
        if (array.Length < PooledLengths)
        {
            FreeLists[array.Length].Push(array);
        }
    }
}
