using System.Collections;

namespace Framework.Collections;

/// <summary>
/// Growable array list for code that empties and refills a list every frame: <see cref="Clear"/> keeps the
/// buffer (and whatever the spare slots still hold), so a list that reached its working size never allocates
/// again. Only <see cref="Release"/> and <see cref="ToArray"/> give capacity back. One thread at a time.
/// </summary>
public class ListNotReleased<T> : IEnumerable<T>
{
    private const int MinimumCapacity = 32;

    /// <summary>Greater than 0 when <paramref name="left"/> must come after <paramref name="right"/>.</summary>
    public delegate int CompareFunc(T left, T right);

    private T[]? buffer;
    private int size;

    public ListNotReleased()
    {
    }

    /// <summary>Allocates the first 32-slot buffer at once; the capacity does not size it.</summary>
    public ListNotReleased(int capacity)
    {
        Reserve(capacity);
    }

    /// <summary>
    /// Reads or writes slot <paramref name="i"/> of the buffer. The index is checked against the buffer length,
    /// not against <see cref="Count"/>, so spare slots are reachable (see <see cref="ReserveOne"/>).
    /// </summary>
    public T this[int i]
    {
        get => buffer![i];
        set => buffer![i] = value;
    }

    public int Count => size;

    internal int Capacity => buffer?.Length ?? 0;

    /// <summary>
    /// With no buffer: allocates 32 slots. With a buffer and a positive capacity: moves to a buffer of exactly
    /// that many slots (the old contents are kept only while the list holds items).
    /// </summary>
    public void Reserve(int capacity)
    {
        if (buffer == null)
        {
            buffer = new T[MinimumCapacity];
            return;
        }
        if (capacity <= 0)
        {
            return;
        }
        if (size >= 1 && capacity < buffer.Length)
        {
            throw new ArgumentException(
                $"Cannot reserve {capacity} slots: the buffer holds {buffer.Length} slots and {size} items.",
                nameof(capacity));
        }
        var newBuffer = new T[capacity];
        if (size >= 1)
        {
            Array.Copy(buffer, newBuffer, buffer.Length);
        }
        buffer = newBuffer;
    }

    private void AllocateMore()
    {
        var newLength = buffer == null ? MinimumCapacity : Math.Max(buffer.Length * 2, MinimumCapacity);
        var newBuffer = new T[newLength];
        if (buffer != null && size >= 1)
        {
            Array.Copy(buffer, newBuffer, buffer.Length);
        }
        buffer = newBuffer;
    }

    private void Trim()
    {
        if (size == 0)
        {
            buffer = null;
        }
        else if (buffer != null && size < buffer.Length)
        {
            var newBuffer = new T[size];
            Array.Copy(buffer, newBuffer, size);
            buffer = newBuffer;
        }
    }

    private void GrowForOne()
    {
        if (buffer == null || size == buffer.Length)
        {
            AllocateMore();
        }
    }

    private void GrowFor(int count)
    {
        while (buffer == null || size + count > buffer.Length)
        {
            AllocateMore();
        }
    }

    /// <summary>Empties the list; the buffer and its contents stay.</summary>
    public void Clear() => size = 0;

    /// <summary>Empties the list and drops the buffer; the next insertion allocates 32 slots.</summary>
    public void Release()
    {
        size = 0;
        buffer = null;
    }

    public void Add(T item)
    {
        GrowForOne();
        buffer![size++] = item;
    }

    public void AddRange(IEnumerable<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var item in items)
        {
            Add(item);
        }
    }

    public void AddRange(ListNotReleased<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var n = items.Count;
        if (n == 0)
        {
            return;
        }
        GrowFor(n);
        Array.Copy(items.buffer!, 0, buffer!, size, n);
        size += n;
    }

    public void AddRange(T[] items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var n = items.Length;
        if (n == 0)
        {
            return;
        }
        GrowFor(n);
        Array.Copy(items, 0, buffer!, size, n);
        size += n;
    }

    /// <summary>
    /// Grows the list by one slot without storing anything: the new last slot keeps its previous content and
    /// the caller fills it through the indexer. Lets a refilled list reuse the objects its spare slots hold.
    /// </summary>
    public void ReserveOne()
    {
        GrowForOne();
        size++;
    }

    /// <summary>Inserts at <paramref name="index"/>; an index at or past <see cref="Count"/> appends.</summary>
    public void Insert(int index, T item)
    {
        GrowForOne();
        if (index >= size)
        {
            buffer![size++] = item;
            return;
        }
        Array.Copy(buffer!, index, buffer!, index + 1, size - index);
        buffer![index] = item;
        size++;
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    /// <summary>Index of the first item equal to <paramref name="item"/> (default equality, none-safe), or -1.</summary>
    public int IndexOf(T item)
    {
        if (buffer == null)
        {
            return -1;
        }
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < size; i++)
        {
            if (comparer.Equals(buffer[i], item))
            {
                return i;
            }
        }
        return -1;
    }

    public bool Remove(T item, IEqualityComparer<T>? comparer = null)
    {
        if (buffer == null)
        {
            return false;
        }
        comparer ??= EqualityComparer<T>.Default;
        for (var i = 0; i < size; i++)
        {
            if (comparer.Equals(buffer[i], item))
            {
                RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    public bool Remove(Predicate<T> matchMethod)
    {
        if (buffer == null || size == 0)
        {
            return false;
        }
        ArgumentNullException.ThrowIfNull(matchMethod);
        for (var i = 0; i < size; i++)
        {
            if (matchMethod(buffer[i]))
            {
                RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    /// <summary>Removes the item at <paramref name="index"/>; an index at or past <see cref="Count"/> does nothing.</summary>
    public void RemoveAt(int index)
    {
        if (buffer == null || index >= size)
        {
            return;
        }
        size--;
        buffer[index] = default!;
        Array.Copy(buffer, index + 1, buffer, index, size - index);
        buffer[size] = default!;
    }

    /// <summary>Removes <paramref name="count"/> items from <paramref name="index"/>; a range past the end removes nothing.</summary>
    public void RemoveRange(int index, int count)
    {
        if (buffer == null || index + count > size || count <= 0)
        {
            return;
        }
        for (var i = index + count - 1; i >= index; i--)
        {
            RemoveAt(i);
        }
    }

    public T Pop()
    {
        if (buffer == null || size == 0)
        {
            return default!;
        }
        size--;
        var item = buffer[size];
        buffer[size] = default!;
        return item;
    }

    /// <summary>Trims the buffer to <see cref="Count"/> and returns the buffer itself, not a copy.</summary>
    public T[] ToArray()
    {
        Trim();
        return buffer ?? [];
    }

    public T Find(Predicate<T>? match)
    {
        if (match == null)
        {
            return default!;
        }
        for (var i = 0; i < size; i++)
        {
            if (match(buffer![i]))
            {
                return buffer[i];
            }
        }
        return default!;
    }

    /// <summary>
    /// Stable in-place exchange sort: equal items are never swapped. Each pass starts just before the first
    /// pair found out of order in the previous pass, so a list already in order costs one pass.
    /// </summary>
    public void Sort(CompareFunc comparer)
    {
        var last = size - 1;
        if (last < 1)
        {
            return;
        }
        ArgumentNullException.ThrowIfNull(comparer);
        var items = buffer!;
        var start = 0;
        bool clean;
        do
        {
            clean = true;
            for (var i = start; i < last; i++)
            {
                if (comparer(items[i], items[i + 1]) > 0)
                {
                    (items[i], items[i + 1]) = (items[i + 1], items[i]);
                    clean = false;
                }
                else if (clean)
                {
                    start = i == 0 ? 0 : i - 1;
                }
            }
        }
        while (!clean);
    }

    public IEnumerator<T> GetEnumerator() => new Enumerator(this);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Re-reads the list's count and buffer at every step, so changes made while walking are seen.</summary>
    private sealed class Enumerator(ListNotReleased<T> list) : IEnumerator<T>
    {
        private int index = -1;

        public T Current => list.buffer![index];

        object? IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (list.buffer == null)
            {
                return false;
            }
            index++;
            return index < list.size;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
        }
    }
}
