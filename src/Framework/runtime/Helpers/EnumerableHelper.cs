using System.Collections;

namespace Framework.Helpers;

public static class EnumerableHelper
{
    /// <summary>
    /// The item at <paramref name="index"/> (negative counts from the end), or the default value when the
    /// sequence is too short.
    /// </summary>
    public static T GetIndexed<T>(IEnumerable<T> list, int index)
    {
        if (index < 0)
        {
            index += list.Count();
        }
        using var walk = list.GetEnumerator();
        return WalkTo<T>(walk, index);
    }

    /// <summary>The same on an untyped sequence; every item visited must be a <typeparamref name="T"/> or none.</summary>
    public static T GetIndexed<T>(IEnumerable list, int index)
    {
        if (index < 0)
        {
            var count = 0;
            var counter = list.GetEnumerator();
            try
            {
                while (counter.MoveNext())
                {
                    count++;
                }
            }
            finally
            {
                (counter as IDisposable)?.Dispose();
            }
            index += count;
        }
        var walk = list.GetEnumerator();
        try
        {
            return WalkTo<T>(walk, index);
        }
        finally
        {
            (walk as IDisposable)?.Dispose();
        }
    }

    private static T WalkTo<T>(IEnumerator walk, int index)
    {
        var found = default(T)!;
        var position = 0;
        while (walk.MoveNext())
        {
            var item = (T)walk.Current!;
            if (position == index)
            {
                found = item;
            }
            position++;
        }
        return found;
    }

    /// <summary>True when the two values share at least one bit, so a zero flag is never set.</summary>
    public static bool HasFlag(Enum flag, Enum e)
    {
        var type = Enum.GetUnderlyingType(flag.GetType());
        if (type == typeof(sbyte) || type == typeof(short) || type == typeof(int) || type == typeof(long))
        {
            return (Convert.ToInt64(flag) & Convert.ToInt64(e)) != 0;
        }
        if (type == typeof(byte) || type == typeof(ushort) || type == typeof(uint) || type == typeof(ulong))
        {
            return (Convert.ToUInt64(flag) & Convert.ToUInt64(e)) != 0;
        }
        throw new Exception($"The comparison of the type {flag.GetType().Name} is not implemented.");
    }
}
