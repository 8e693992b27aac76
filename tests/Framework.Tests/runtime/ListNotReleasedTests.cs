/*
 * Checks a growable list that holds on to its buffer and lets callers see it. Its indexer is
 * bounded by the buffer and not by Count, which many of these tests use to look at slots behind
 * the last item. They fix when such slots keep old values and when they are reset, how capacity
 * changes, and that sorting is stable. Code using the list has to respect Count itself and must
 * not treat the result of ToArray as a private copy.
 */
using Framework.Collections;

namespace Tessaro.Framework.Tests.runtime;

public class ListNotReleasedTests
{
    /// <summary>
    /// There is no buffer before the first add, hence capacity 0. The first item brings 32 slots,
    /// and the 33rd and 65th items double them to 64 and 128.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 32)]
    [InlineData(32, 32)]
    [InlineData(33, 64)]
    [InlineData(65, 128)]
    public void Growth_doubles_from_thirty_two(int adds, int expectedCapacity)
    {
        var list = new ListNotReleased<int>();
        for (var i = 0; i < adds; i++)
        {
            list.Add(i);
        }
        Assert.Equal(expectedCapacity, list.Capacity);
        Assert.Equal(adds, list.Count);
    }

    /// <summary>
    /// The argument does not set the size, as 4 and 100 both give 32. Reserve is the call that sets
    /// an exact capacity.
    /// </summary>
    [Fact]
    public void Capacity_constructor_allocates_thirty_two_whatever_the_capacity()
    {
        Assert.Equal(32, new ListNotReleased<int>(4).Capacity);
        Assert.Equal(32, new ListNotReleased<int>(100).Capacity);
    }

    [Fact]
    public void Clear_keeps_buffer_and_spare_slots()
    {
        var list = new ListNotReleased<string> { "a", "b", "c" };
        list.Clear();
        Assert.Equal(0, list.Count);
        // Clear only sets the count back, so old items stay readable and stay referenced.
        Assert.Equal("b", list[1]);
        // Raises Count by one without writing to the slot, so the earlier "a" becomes the first
        // item again.
        list.ReserveOne();
        Assert.Equal(1, list.Count);
        Assert.Equal("a", list[0]);
    }

    /// <summary>
    /// With one item the buffer has 32 slots, so index 32 is the first that raises. Without a
    /// buffer the same access is a null reference.
    /// </summary>
    [Fact]
    public void Index_beyond_buffer_throws_and_no_buffer_throws_null_reference()
    {
        var list = new ListNotReleased<int> { 1 };
        Assert.Throws<IndexOutOfRangeException>(() => list[32]);
        Assert.Throws<NullReferenceException>(() => new ListNotReleased<int>()[0]);
    }

    [Fact]
    public void Insert_past_count_appends_inside_shifts()
    {
        var list = new ListNotReleased<string> { "a", "b", "c" };
        // Index 10 lies past the three items, so "z" goes to slot 3 and leaves no gap.
        list.Insert(10, "z");
        list.Insert(1, "x");
        Assert.Equal(["a", "x", "b", "c", "z"], list.ToArray());
    }

    /// <summary>
    /// A range that runs past the end removes nothing and is not shortened: 1 + 5 exceeds 3 and all
    /// items stay, while 1 + 2 just reaches the end and leaves "a". The first row, with a count of
    /// 1, goes through RemoveAt.
    /// </summary>
    [Theory]
    [InlineData(5, 1, "a,b,c")]
    [InlineData(1, 5, "a,b,c")]
    [InlineData(1, 0, "a,b,c")]
    [InlineData(1, 2, "a")]
    [InlineData(0, 3, "")]
    public void RemoveRange_out_of_range_is_quiet(int index, int count, string expected)
    {
        var list = new ListNotReleased<string> { "a", "b", "c" };
        if (count == 1)
        {
            list.RemoveAt(index);
        }
        else
        {
            list.RemoveRange(index, count);
        }
        Assert.Equal(expected, string.Join(",", list));
    }

    /// <summary>
    /// The "d" moves from slot 3 to slot 1, and slots 2 and 3 become null. Unlike Clear, this drops
    /// the references to removed items.
    /// </summary>
    [Fact]
    public void RemoveRange_resets_vacated_slots()
    {
        var list = new ListNotReleased<string> { "a", "b", "c", "d" };
        list.RemoveRange(1, 2);
        Assert.Equal(["a", "d"], list);
        Assert.Null(list[2]);
        Assert.Null(list[3]);
    }

    /// <summary>
    /// Popping an empty list gives the default value and does not raise. A successful pop also
    /// empties its slot.
    /// </summary>
    [Fact]
    public void Pop_empty_gives_default_otherwise_resets_slot()
    {
        var list = new ListNotReleased<string>();
        Assert.Null(list.Pop());
        list.Add("a");
        Assert.Equal("a", list.Pop());
        Assert.Equal(0, list.Count);
        Assert.Null(list[0]);
    }

    /// <summary>
    /// ToArray cuts the buffer to Count and hands that buffer out, so a write to the array shows in
    /// the list. The next Add finds no room in the two slots and moves the list to a new buffer of
    /// 32, which ends the sharing.
    /// </summary>
    [Fact]
    public void ToArray_returns_trimmed_own_buffer()
    {
        var list = new ListNotReleased<int> { 1, 2 };
        var array = list.ToArray();
        Assert.Equal([1, 2], array);
        array[0] = 9;
        Assert.Equal(9, list[0]);
        list.Add(3);
        Assert.Equal(32, list.Capacity);

        var empty = new ListNotReleased<int>(1);
        Assert.Empty(empty.ToArray());
        Assert.Equal(0, empty.Capacity);
    }

    [Fact]
    public void Reserve_exact_capacity_and_refuses_to_lose_items()
    {
        var list = new ListNotReleased<int>(1);
        // Sets the capacity exactly, here down from 32, which works while the list is empty.
        list.Reserve(8);
        Assert.Equal(8, list.Capacity);
        list.Add(1);
        // Once the list holds an item, this request for a smaller buffer raises and leaves both
        // capacity and content as they were.
        Assert.Throws<ArgumentException>(() => list.Reserve(4));
        Assert.Equal(8, list.Capacity);
        Assert.Equal(1, list[0]);
    }

    /// <summary>
    /// The first 40 items need 64 slots and the next 60 bring the total to 100, which needs 128.
    /// Adding a list that has no buffer of its own changes nothing.
    /// </summary>
    [Fact]
    public void AddRange_of_list_and_array_grows_as_often_as_needed()
    {
        var list = new ListNotReleased<int>();
        list.AddRange(Enumerable.Range(0, 40).ToArray());
        var other = new ListNotReleased<int>();
        other.AddRange(Enumerable.Range(40, 60));
        list.AddRange(other);
        Assert.Equal(100, list.Count);
        Assert.Equal(128, list.Capacity);
        Assert.Equal(Enumerable.Range(0, 100), list);
        list.AddRange(new ListNotReleased<int>());
        Assert.Equal(100, list.Count);
    }

    /// <summary>
    /// Null is a legal item, so searching has to compare past it to reach "b" and must also be able
    /// to find null itself.
    /// </summary>
    [Fact]
    public void Contains_and_index_of_cope_with_none_entries()
    {
        var list = new ListNotReleased<string?> { null, "b" };
        Assert.True(list.Contains("b"));
        Assert.Equal(0, list.IndexOf(null));
        Assert.Equal(-1, list.IndexOf("c"));
        Assert.True(list.Remove("b"));
        Assert.False(list.Remove(s => s == "x"));
    }

    /// <summary>
    /// Covers the shapes that tend to break a sort: empty, single, reversed, already ordered, with
    /// duplicates, and of odd length.
    /// </summary>
    public static TheoryData<int[]> SortCases() => new()
    {
        Array.Empty<int>(), new[] { 1 }, new[] { 3, 1, 2 }, new[] { 5, 4, 3, 2, 1 }, new[] { 2, 2, 1, 3, 1 },
        new[] { 1, 2, 3, 4 }, new[] { 7, 1, 6, 2, 5, 3, 4 },
    };

    [Theory]
    [MemberData(nameof(SortCases))]
    public void Sort_orders_ascending(int[] items)
    {
        var list = new ListNotReleased<int>();
        list.AddRange(items);
        list.Sort((l, r) => l.CompareTo(r));
        Assert.Equal(items.Order(), list);
    }

    /// <summary>
    /// Items with equal keys keep their order: "b" stays before "d" and "a" before "c". A
    /// comparison that calls all items equal must therefore change nothing.
    /// </summary>
    [Fact]
    public void Sort_is_stable()
    {
        var list = new ListNotReleased<(int Key, string Tag)>();
        list.AddRange(new[] { (2, "a"), (1, "b"), (2, "c"), (1, "d"), (0, "e") });
        list.Sort((l, r) => l.Key.CompareTo(r.Key));
        Assert.Equal("e,b,d,a,c", string.Join(",", list.Select(x => x.Tag)));

        var unchanged = new ListNotReleased<int> { 3, 1, 2 };
        unchanged.Sort((_, _) => 0);
        Assert.Equal([3, 1, 2], unchanged);
    }

    /// <summary>
    /// The walk checks for new items as it goes, so changing the list inside the loop is allowed.
    /// Here 1 appends 3, 2 appends 4 and 3 appends 5. The limit on item is what ends the loop.
    /// </summary>
    [Fact]
    public void Enumeration_sees_appends_and_cannot_reset()
    {
        var list = new ListNotReleased<int> { 1, 2 };
        var seen = new List<int>();
        foreach (var item in list)
        {
            seen.Add(item);
            if (item < 4)
            {
                list.Add(item + 2);
            }
        }
        Assert.Equal([1, 2, 3, 4, 5], seen);
        Assert.Throws<NotSupportedException>(() => list.GetEnumerator().Reset());
        Assert.Empty(new ListNotReleased<int>());
    }
}
