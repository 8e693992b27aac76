/*
 * Checks the ContainerHelper methods for indexing, searching, editing, formatting, merging and
 * comparing collections. The methods are static, so each test builds its own input and inspects
 * the result, or the list itself where it is edited in place.
 */
using Framework.Helpers;

namespace Tessaro.Framework.Tests.runtime.Containers;

public class ContainerHelperCollectionTests
{
    /// <summary>
    /// With three items, -1 becomes 2 and -3 becomes 0. Both -4 and 3 fall outside and give null
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(-1, "c")]
    [InlineData(-3, "a")]
    [InlineData(-4, null)]
    [InlineData(3, null)]
    [InlineData(1, "b")]
    public void GetIndexed_counts_negative_indexes_from_the_end(int index, string? expected)
    {
        Assert.Equal(expected, ContainerHelper.GetIndexed(new[] { "a", "b", "c" }, index));
        Assert.Equal(expected, ContainerHelper.GetIndexed(new List<string> { "a", "b", "c" }, index));
    }

    [Fact]
    public void Find_leaves_the_index_at_zero_on_a_miss()
    {
        int[] values = [4, 5, 6];
        Assert.Equal(6, ContainerHelper.Find(values, out int index, v => v > 5));
        Assert.Equal(2, index);
        // A miss gives the default value and index 0, which looks like a hit on the first item.
        // ExistsAt returns a bool that tells the two apart.
        Assert.Equal(0, ContainerHelper.Find(values, out index, v => v > 9));
        Assert.Equal(0, index);
        Assert.False(ContainerHelper.ExistsAt(values, out index, v => v > 9));
        Assert.Equal(0, ContainerHelper.Find<int>(null, v => true));
    }

    [Fact]
    public void Lists_are_edited_in_place()
    {
        var list = new List<string> { "a", "b", "c" };
        // The last item takes the place of the removed one, so "c" moves to the front and the
        // order is not kept.
        ContainerHelper.FastRemove(list, 0);
        Assert.Equal(["c", "b"], list);
        // Removing an absent item throws and leaves the list as it was.
        Assert.Throws<ArgumentOutOfRangeException>(() => ContainerHelper.FastRemove(list, "z"));
        Assert.Equal(["c", "b"], list);

        var moved = new List<string> { "a", "b", "c" };
        // The target is the position after the move: "a" is taken out, leaving b,c, and goes in at
        // 2.
        ContainerHelper.MoveToIndex(moved, 0, 2);
        Assert.Equal(["b", "c", "a"], moved);

        ContainerHelper.AddNoDouble(moved, "a");
        ContainerHelper.AddNoDouble(moved, "d");
        Assert.Equal(["b", "c", "a", "d"], moved);

        var shuffled = Enumerable.Range(0, 50).ToList();
        ContainerHelper.Shuffle(shuffled);
        // Sorting before the comparison shows that no item was lost or doubled; it says nothing
        // about the shuffled order.
        Assert.Equal(Enumerable.Range(0, 50), shuffled.Order());
    }

    [Fact]
    public void Formatting_and_merging()
    {
        Assert.Equal("1.5, null, x", ContainerHelper.GetFormattedValues(new object?[] { 1.5, null, "x" }));
        Assert.Equal("null", ContainerHelper.GetFormattedValues<int>(null));
        Assert.Equal("1(System.Int32), null", ContainerHelper.GetFormattedValueTypes(new object?[] { 1, null }));
        Assert.Equal(new object?[] { 1, 2, 3 }, ContainerHelper.Merge(new[] { 1, 2 }, new[] { 3 }).Cast<object>());
        // The second argument may also be a single item, here of another type, which is appended
        // as one element.
        Assert.Equal(new object?[] { 1, "x" }, ContainerHelper.Merge(new[] { 1 }, "x").Cast<object>());
        Assert.Equal(1, ContainerHelper.IndexOf(new string?[] { "a", null }, null));
        Assert.True(ContainerHelper.IsNullOrEmpty(Array.Empty<int>()));
        Assert.True(ContainerHelper.IsNullOrEmpty((List<int>?)null));
    }

    [Fact]
    public void IsEqual_compares_values_by_ordering()
    {
        var a = new Dictionary<string, double> { ["x"] = 1.0, ["y"] = 2.0 };
        Assert.True(ContainerHelper.IsEqual(a, a));
        // The order in which keys were added does not matter.
        Assert.True(ContainerHelper.IsEqual(a, new Dictionary<string, double> { ["y"] = 2.0, ["x"] = 1.0 }));
        // The counts and values agree here, but the key "z" is not in the first dictionary.
        Assert.False(ContainerHelper.IsEqual(a, new Dictionary<string, double> { ["x"] = 1.0, ["z"] = 2.0 }));
        Assert.False(ContainerHelper.IsEqual(a, null));
    }
}
