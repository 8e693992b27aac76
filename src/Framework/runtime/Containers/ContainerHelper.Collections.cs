using System.Collections;
using System.Collections.Specialized;
using System.Globalization;
using System.Text;

namespace Framework.Helpers;

public static partial class ContainerHelper
{
    public static bool IsNullOrEmpty<T>(T[]? array) => array == null || array.Length == 0;

    public static bool IsNullOrEmpty<T>(IList<T>? list) => list == null || list.Count == 0;

    public static bool IsNullOrEmpty<TKey, TValue>(IDictionary<TKey, TValue>? map) => map == null || map.Count == 0;

    public static bool IsNullOrEmpty(IOrderedDictionary? map) => map == null || map.Count == 0;

    public static int IndexOf<T>(T[] array, T value)
    {
        ArgumentNullException.ThrowIfNull(array);
        EqualityComparer<T> comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < array.Length; i++)
        {
            if (comparer.Equals(array[i], value))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The element at <paramref name="index"/>; a negative index counts from the end; out of range gives the default.</summary>
    public static T? GetIndexed<T>(T[] array, int index) => GetIndexed((IList<T>)array, index);

    public static T? GetIndexed<T>(IList<T> list, int index)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (index < 0)
        {
            index += list.Count;
        }
        return index >= 0 && index < list.Count ? list[index] : default;
    }

    public static string GetFormattedValues<T>(T[]? array) => Join(array, item => Convert.ToString(item, CultureInfo.InvariantCulture));

    public static string GetFormattedValueTypes<T>(T[]? array) =>
        Join(array, item => Convert.ToString(item, CultureInfo.InvariantCulture) + "(" + item!.GetType().FullName + ")");

    /// <summary>The formatted elements joined by ", "; null elements and a null array are written "null".</summary>
    private static string Join<T>(T[]? array, Func<T, string?> format)
    {
        if (array == null)
        {
            return "null";
        }
        var sb = new StringBuilder();
        for (int i = 0; i < array.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(", ");
            }
            sb.Append(array[i] == null ? "null" : format(array[i]));
        }
        return sb.ToString();
    }

    public static T? Find<T>(T[]? array, Predicate<T>? match) => Find(array, out _, match);

    /// <summary>The first match; <paramref name="index"/> is its position, or 0 when nothing matches.</summary>
    public static T? Find<T>(T[]? array, out int index, Predicate<T>? match)
    {
        int found = IndexOfMatch(array, match);
        index = System.Math.Max(found, 0);
        return found < 0 ? default : array![found];
    }

    public static bool ExistsAt<T>(T[]? array, out int index, Predicate<T>? match)
    {
        int found = IndexOfMatch(array, match);
        index = System.Math.Max(found, 0);
        return found >= 0;
    }

    private static int IndexOfMatch<T>(T[]? array, Predicate<T>? match)
    {
        if (array == null || match == null)
        {
            return -1;
        }
        for (int i = 0; i < array.Length; i++)
        {
            if (match(array[i]))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Removes by moving the last element into the slot; the order is not kept.</summary>
    public static void FastRemove<T>(IList<T> list, int index)
    {
        int last = list.Count - 1;
        list[index] = list[last];
        list.RemoveAt(last);
    }

    /// <summary>Removes the first equal item the fast way; an item not in the list raises an out-of-range error.</summary>
    public static void FastRemove<T>(IList<T> list, T item)
    {
        int index = list.IndexOf(item);
        if (index < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(item), "The item is not in the list.");
        }
        FastRemove(list, index);
    }

    public static IList Merge(IList list, IList list2)
    {
        var result = new ArrayList(list.Count + list2.Count);
        result.AddRange(list);
        result.AddRange(list2);
        return result;
    }

    public static IList Merge(IList list, object? obj)
    {
        var result = new ArrayList(list.Count + 1);
        result.AddRange(list);
        result.Add(obj);
        return result;
    }

    public static void AddNoDouble<T>(IList<T> list, T elem)
    {
        if (!list.Contains(elem))
        {
            list.Add(elem);
        }
    }

    /// <summary>Moves an element; <paramref name="at"/> counts in the list without the moved element.</summary>
    public static void MoveToIndex<T>(IList<T> list, int indexToMove, int at)
    {
        T item = list[indexToMove];
        list.RemoveAt(indexToMove);
        list.Insert(at, item);
    }

    /// <summary>Shuffles in place with a fresh generator (Fisher–Yates).</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        var random = new Random();
        int n = list.Count;
        while (n > 1)
        {
            int k = random.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>Same keys, and values that compare as equal by the value type's ordering.</summary>
    public static bool IsEqual<U, V>(IDictionary<U, V>? dictIn, IDictionary<U, V>? dictOut)
    {
        if (ReferenceEquals(dictIn, dictOut))
        {
            return true;
        }
        if (dictIn == null || dictOut == null || dictIn.Count != dictOut.Count)
        {
            return false;
        }
        Comparer<V> comparer = Comparer<V>.Default;
        foreach (KeyValuePair<U, V> pair in dictIn)
        {
            if (!dictOut.TryGetValue(pair.Key, out V? other) || comparer.Compare(pair.Value, other) != 0)
            {
                return false;
            }
        }
        return true;
    }
}
