/*
 * Pins down the text StringFast builds from numbers and strings, together with its buffer growth,
 * string caching and allocation behaviour. Most tests chain calls on a fresh builder and compare
 * ToString with exact text. Several start from a tiny capacity so that growth happens on the way.
 */
using Framework;

namespace Tessaro.Framework.Tests.runtime;

public class StringFastTests
{
    /// <summary>
    /// A decimals value of -1 gives the shortest form, while 0 or more rounds and then drops
    /// trailing zeros, so 99.99 with one decimal becomes 100.0 and prints "100". Exact ties go to
    /// the even digit: 2.5 gives "2" and 0.125 gives "0.12". Large values keep seven significant
    /// digits, and negative zero loses its sign.
    /// </summary>
    [Theory]
    [InlineData(2.0f, -1, "2")]
    [InlineData(10.0f, -1, "10")]
    [InlineData(0.5f, -1, "0.5")]
    [InlineData(0.05f, -1, "0.05")]
    [InlineData(123.456f, -1, "123.456")]
    [InlineData(-1.25f, -1, "-1.25")]
    [InlineData(3.14159f, 2, "3.14")]
    [InlineData(3.7f, 0, "4")]
    [InlineData(2.5f, 0, "2")]
    [InlineData(0.125f, 2, "0.12")]
    [InlineData(123456.789f, 3, "123456.8")]
    [InlineData(1234567.5f, -1, "1234568")]
    [InlineData(0f, -1, "0")]
    [InlineData(-0f, 2, "0")]
    [InlineData(1f / 3f, -1, "0.3333333")]
    [InlineData(99.99f, 1, "100")]
    [InlineData(0.001f, -1, "0.001")]
    [InlineData(1e-7f, -1, "0.0000001")]
    public void Float_renders_as_specified(float value, int decimals, string expected)
    {
        Assert.Equal(expected, new StringFast().Add(value, decimals).ToString());
    }

    [Fact]
    public void Tiny_float_reserves_the_room_it_needs()
    {
        // The result needs at least 32 characters, far beyond the capacity of 4.
        var text = new StringFast(4).Add(1e-30f).ToString();
        Assert.StartsWith("0.000000000000000000000000000001", text);
        Assert.Equal(1e-30f, float.Parse(text, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The smallest int is included because its negation does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-7, "-7")]
    [InlineData(2147483647, "2147483647")]
    [InlineData(-2147483648, "-2147483648")]
    public void Int_renders(int value, string expected)
    {
        Assert.Equal(expected, new StringFast().Add(value).ToString());
    }

    [Fact]
    public void Growth_is_the_larger_of_sum_and_double()
    {
        var builder = new StringFast(4).Add("abcde");
        // Sum means old capacity plus added length: 4 + 5 = 9 beats 2 * 4 = 8. The next growth
        // compares 9 + 5 = 14 with 18 and takes 18.
        Assert.Equal(9, builder.Capacity);
        builder.Add("fghij");
        Assert.Equal(18, builder.Capacity);
        Assert.Equal("abcdefghij", builder.ToString());
    }

    [Fact]
    public void Set_caches_the_very_string_and_to_string_is_cached_until_change()
    {
        // Built at run time, so Assert.Same can succeed just by getting this very object back.
        var text = new string('x', 3);
        var builder = new StringFast();
        Assert.Same(text, builder.Set(text).ToString());
        var first = builder.Add("y").ToString();
        Assert.Same(first, builder.ToString());
        builder.Clear();
        Assert.True(builder.IsEmpty);
        Assert.Equal("", builder.ToString());
        Assert.True(builder.IsEmpty);
        Assert.Equal("a1b | 2", builder.Set("a", 1, "b").Sep().Add(2).ToString());
    }

    /// <summary>
    /// A match consumes its characters: in "aaa" the first "aa" becomes "b" and the lone "a" stays.
    /// A partial match at the end is left alone, and a null replacement deletes.
    /// </summary>
    [Theory]
    [InlineData("abab", "ab", "x", "xx")]
    [InlineData("aaa", "aa", "b", "ba")]
    [InlineData("xa", "ab", "z", "xa")]
    [InlineData("abc", "b", null, "ac")]
    [InlineData("ab", "b", "longer", "alonger")]
    public void Replace_left_to_right_without_overlap(string text, string oldStr, string? newStr, string expected)
    {
        Assert.Equal(expected, new StringFast(2).Add(text).Replace(oldStr, newStr).ToString());
    }

    [Fact]
    public void IsModified_remembers_the_last_value()
    {
        var builder = new StringFast();
        Assert.Equal([true, false, true], new[] { builder.IsModified(5), builder.IsModified(5), builder.IsModified(6) });
        Assert.True(builder.IsModified((object)"a"));
        Assert.False(builder.IsModified((object)"a"));
    }

    [Fact]
    public void Appending_numbers_allocates_nothing()
    {
        var builder = new StringFast(64);
        // Warms up both number paths, so that first-use costs fall outside the measured span.
        builder.Add(1).Add(1.5f);
        builder.Clear();
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Stays within the 64 characters reserved and leaves out ToString, which would have to
        // create a string.
        builder.Add(123456).Add(-3.25f, 2).Add("x").Clear();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
