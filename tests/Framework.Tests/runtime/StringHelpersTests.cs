/*
 * Fixes the exact results of the small string, hash, sequence and set helpers, chiefly at their
 * edges: null, empty, too short or out of range. The tests share no state and call static helpers
 * directly, so they can run in any order.
 */
using Framework.Helpers;

namespace Tessaro.Framework.Tests.runtime;

public class StringHelpersTests
{
    [Fact]
    public void Bytes_are_raw_little_endian_code_units()
    {
        var bytes = StringHelper.GetBytes("AB");
        // Each UTF-16 code unit becomes two bytes, low byte first, with no marker in front. Three
        // bytes cannot be split into such units, hence the ArgumentException below.
        Assert.Equal([0x41, 0x00, 0x42, 0x00], bytes);
        Assert.Equal("AB", StringHelper.GetString(bytes));
        Assert.Equal("\u20ac", StringHelper.GetString(StringHelper.GetBytes("\u20ac")));
        Assert.Throws<ArgumentException>(() => StringHelper.GetString([1, 2, 3]));
    }

    [Fact]
    public void Bom_needs_more_than_two_bytes()
    {
        byte[] mark = [0xEF, 0xBB, 0xBF];
        var removed = StringHelper.RemoveUtf8Bom(mark);
        // A lone marker leaves an empty new array, whereas input without a full marker comes back
        // as the same instance, uncopied.
        Assert.Empty(removed);
        Assert.NotSame(mark, removed);
        byte[] two = [0xEF, 0xBB];
        Assert.Same(two, StringHelper.RemoveUtf8Bom(two));
        Assert.Equal([0x41], StringHelper.RemoveUtf8Bom([0xEF, 0xBB, 0xBF, 0x41]));
        Assert.False(StringHelper.HasUtf8Bom(null));
    }

    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("a\"b\\c", "\"a\\\"b\\\\c\"")]
    [InlineData("l1\nl2\t\0", "\"l1\\nl2\\t\\0\"")]
    [InlineData("\u0001", "\"\\u0001\"")]
    public void ToLiteral_escapes_what_must_be_escaped(string input, string expected)
    {
        Assert.Equal(expected, StringHelper.ToLiteral(input));
    }

    [Fact]
    public void CombinePath_joins_in_order()
    {
        Assert.Equal("", StringHelper.CombinePath([]));
        Assert.Equal("a", StringHelper.CombinePath(["a"]));
        Assert.Equal(Path.Combine("a", "b", "c"), StringHelper.CombinePath(["a", "b", "c"]));
    }

    [Fact]
    public void MD5_is_upper_case_dashed_hex()
    {
        // The 16 digest bytes appear as 16 upper-case pairs joined by dashes. Empty text is valid
        // input, but null throws.
        Assert.Equal("D4-1D-8C-D9-8F-00-B2-04-E9-80-09-98-EC-F8-42-7E", HashHelper.ComputeMD5Hash(""));
        Assert.Throws<ArgumentNullException>(() => HashHelper.ComputeMD5Hash(null!));
    }

    /// <summary>
    /// With three items, -1 maps to 3 - 1 = 2, which is "c". Both 3 and -4 (which maps to -1) fall
    /// outside and give null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(-1, "c")]
    [InlineData(0, "a")]
    [InlineData(3, null)]
    [InlineData(-4, null)]
    public void GetIndexed_counts_negative_from_the_end(int index, string? expected)
    {
        string[] items = ["a", "b", "c"];
        // Select hides the array behind a lazy sequence, so the helper meets a source without an
        // indexer; the cast below picks the non-generic overload.
        Assert.Equal(expected, EnumerableHelper.GetIndexed<string>(items.Select(x => x), index));
        Assert.Equal(expected, EnumerableHelper.GetIndexed<string>((System.Collections.IEnumerable)items, index));
    }

    [Flags]
    private enum Bits : byte { None = 0, Two = 2, Four = 4, Six = 6 }

    /// <summary>
    /// High is the sign bit, so High &amp; High is negative. A common bit must therefore be tested
    /// with "not zero", not "greater than zero".
    /// </summary>
    [Flags]
    private enum Signed : long { Low = 1, High = long.MinValue }

    [Fact]
    public void HasFlag_needs_a_common_bit()
    {
        Assert.True(EnumerableHelper.HasFlag(Bits.Six, Bits.Four));
        Assert.False(EnumerableHelper.HasFlag(Bits.None, Bits.Six));
        Assert.False(EnumerableHelper.HasFlag(Bits.Two, Bits.Four));
        Assert.True(EnumerableHelper.HasFlag(Signed.High, Signed.High));
        Assert.False(EnumerableHelper.HasFlag(Signed.Low, Signed.High));
    }

    [Fact]
    public void AggregateAuto_joins_texts_empty_gives_none()
    {
        Assert.Equal("1, 2, 3", new[] { 1, 2, 3 }.AggregateAuto(", "));
        // A null element is written as the word null, while an empty sequence gives a null result,
        // not an empty string.
        Assert.Equal("null", new object?[] { null }.AggregateAuto(", "));
        Assert.Null(Array.Empty<int>().AggregateAuto(", "));
        Assert.Null(HashSetHelper.ToArray<int>(null));
        Assert.Equal([1, 2], HashSetHelper.ToArray(new HashSet<int> { 1, 2 })!);
    }
}
