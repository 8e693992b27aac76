/*
 * Checks how ContainerHelper reads and writes values in nested string-keyed dictionaries by
 * slash-separated paths. Strict reads accept a value only in the type asked for, while friendly
 * reads try to convert it. Tests that look at logging open a CapturedLog before the first call and
 * compare its lines in order, so an extra message fails them as surely as a missing one. The
 * theories carry the wanted type in a boxed default or a Type object and branch on it, because a
 * generic argument has to be fixed at compile time.
 */
using System.Globalization;
using Framework.Helpers;
using Tessaro.Framework.Tests.runtime.Support;

namespace Tessaro.Framework.Tests.runtime.Containers;

public class ContainerHelperPathTests
{
    /// <summary>
    /// Returns a new tree on each call, so a change made by one read or test cannot reach another.
    /// The empty string is a real key on two levels, which gives the path "" and a trailing slash
    /// something to find. The values 2.5 and 3.5 are rounding ties.
    /// </summary>
    private static Dictionary<string, object> Tree() => new()
    {
        ["top"] = "root",
        [""] = "empty-key",
        ["a"] = new Dictionary<string, object> { [""] = "inside-a", ["n"] = 5, ["b"] = new Dictionary<string, object> { ["c"] = 1.5 } },
        ["list"] = new List<object> { new Dictionary<string, object> { ["x"] = 1 } },
        ["nothing"] = null!,
        ["long"] = 300L,
        ["text"] = "true",
        ["half"] = 2.5,
        ["half2"] = 3.5,
        ["abc"] = "abc",
        ["map"] = new Dictionary<string, object> { ["a"] = 1, ["b"] = "2" },
        ["badmap"] = new Dictionary<string, object> { ["a"] = "x" },
    };

    /// <summary>
    /// A path is cut at its slashes and an empty segment is a key like any other: "a/" looks up "a"
    /// and then "", giving "inside-a". In "a//c" the middle segment lands on that same string,
    /// which has no children, so the result is null. A list on the way also ends the walk.
    /// </summary>
    [Theory]
    [InlineData("top", "root")]
    [InlineData("", "empty-key")]
    [InlineData("a/", "inside-a")]
    [InlineData("a/b/c", 1.5)]
    [InlineData("a//c", null)]
    [InlineData("missing", null)]
    [InlineData("nothing", null)]
    [InlineData("list/x", null)]
    [InlineData("top/deeper", null)]
    public void Walk_present_missing_and_lists_on_the_way(string path, object? expected)
    {
        using var log = new CapturedLog();
        // Reading as object accepts whatever is stored, so the default of null appears only where
        // the walk finds nothing or finds a stored null.
        Assert.Equal(expected, ContainerHelper.GetPathValue<object?>(Tree(), path, null));
        // With "/more" added, none of these paths leads to a dictionary. The answer is null
        // without a log line, because nothing found is not a failed conversion.
        Assert.Null(ContainerHelper.GetFriendlyPathDictionary<int>(Tree(), path + "/more"));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// A row holds the path, a default whose type selects the read, the expected result and the
    /// expected log line, with null for none. The long 300 would fit an int, yet the strict read
    /// returns the default 0 and logs.
    /// </summary>
    public static TheoryData<string, object, object, string?> StrictReads => new()
    {
        { "a/n", 0, 5, null },
        { "long", 0, 0, "Could not convert '300' to Int32" },
        { "text", false, false, "Could not convert 'true' to Boolean" },
        { "a/b/c", 0f, 0f, "Could not convert '1.5' to Single" },
        { "top", "", "root", null },
    };

    [Theory]
    [MemberData(nameof(StrictReads))]
    public void GetPathValue_needs_the_exact_type(string path, object defaultValue, object expected, string? error)
    {
        using var log = new CapturedLog();
        // The runtime type of the boxed default picks the generic argument. The last arm casts to
        // string, so a row with a default of some further type needs its own arm or it raises an
        // InvalidCastException.
        object result = defaultValue switch
        {
            int i => ContainerHelper.GetPathValue(Tree(), path, i),
            bool b => ContainerHelper.GetPathValue(Tree(), path, b),
            float f => ContainerHelper.GetPathValue(Tree(), path, f),
            _ => ContainerHelper.GetPathValue(Tree(), path, (string)defaultValue),
        };
        Assert.Equal(expected, result);
        Assert.Equal(error == null ? [] : [error], log.Lines);
    }

    /// <summary>
    /// Ties round to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. A double is not turned
    /// into a string even by a friendly read: 1.5 yields the fallback and a message.
    /// </summary>
    public static TheoryData<string, Type, object?, string?> FriendlyReads => new()
    {
        { "text", typeof(bool), true, null },
        { "long", typeof(float), 300f, null },
        { "half", typeof(int), 2, null },
        { "half2", typeof(int), 4, null },
        { "a/b/c", typeof(string), "fallback", "Could not convert '1.5' from Double to String" },
        { "abc", typeof(float), -1f, "Could not convert 'abc' from String to Single" },
        { "top", typeof(string), "root", null },
        { "long", typeof(object), 300L, null },
    };

    [Theory]
    [MemberData(nameof(FriendlyReads))]
    public void GetFriendlyPathValue_converts(string path, Type type, object? expected, string? error)
    {
        using var log = new CapturedLog();
        // The defaults differ from the converted values expected in the rows, so a result shows
        // which of the two came back. The last arm makes the whole expression an object, which
        // keeps an int result from being widened to float.
        object? result = type == typeof(bool) ? ContainerHelper.GetFriendlyPathValue(Tree(), path, false)
            : type == typeof(float) ? ContainerHelper.GetFriendlyPathValue(Tree(), path, -1f)
            : type == typeof(int) ? ContainerHelper.GetFriendlyPathValue(Tree(), path, -1)
            : type == typeof(string) ? ContainerHelper.GetFriendlyPathValue(Tree(), path, "fallback")
            : ContainerHelper.GetFriendlyPathValue<object?>(Tree(), path, null);
        Assert.Equal(expected, result);
        Assert.Equal(error == null ? [] : [error], log.Lines);
    }

    [Fact]
    public void Friendly_reads_are_culture_independent()
    {
        // German uses the comma for decimals and the dot for grouping, so parsing by the current
        // culture would misread both strings.
        using var culture = new CultureScope(new CultureInfo("de-DE"));
        var tree = new Dictionary<string, object> { ["ratio"] = "0.5", ["big"] = "1,000" };
        Assert.Equal(0.5f, ContainerHelper.GetFriendlyPathValue(tree, "ratio", 0f));
        Assert.Equal(1000.0, ContainerHelper.GetFriendlyPathValue(tree, "big", 0.0));
    }

    /// <summary>
    /// One variable runs through the whole test, so the order of calls matters: failures must leave
    /// 42 in place, then the reads set it to 4 and to 5.
    /// </summary>
    [Fact]
    public void Try_reads_keep_the_callers_value_and_raise_on_a_null_tree()
    {
        using var log = new CapturedLog();
        int result = 42;
        Assert.False(ContainerHelper.TryGetFriendlyPathValue(Tree(), "missing", ref result));
        Assert.False(ContainerHelper.TryGetFriendlyPathValue(Tree(), "abc", ref result));
        Assert.Equal(42, result);
        Assert.True(ContainerHelper.TryGetFriendlyPathValue(Tree(), "half2", ref result));
        Assert.Equal(4, result);
        // The strict form refuses the long 300 for an int and leaves the 4 from the previous read.
        Assert.False(ContainerHelper.TryGetPathValue(Tree(), "long", ref result));
        Assert.True(ContainerHelper.TryGetPathValue(Tree(), "a/n", ref result));
        Assert.Equal(5, result);
        // The missing path adds no line. The Try form names only the target type here, while
        // GetFriendlyPathValue also names the source type.
        Assert.Equal(["Could not convert 'abc' to Int32", "Could not convert '300' to Int32"], log.Lines);

        Assert.Throws<ArgumentNullException>(() => ContainerHelper.TryGetPathValue(null!, "a", ref result));
        Assert.Throws<ArgumentNullException>(() => ContainerHelper.TryGetFriendlyPathValue(null!, "a", ref result));
        // A null tree raises in the Try forms but gives the default in the plain read. A null path
        // raises even with a valid tree.
        Assert.Equal(7, ContainerHelper.GetPathValue(null, "a", 7));
        Assert.Throws<ArgumentNullException>(() => ContainerHelper.GetPathValue(Tree(), null!, 7));
    }

    /// <summary>
    /// A dictionary is converted value by value, so "2" becomes 2. When the stored type already
    /// matches, the stored instance itself comes back and edits to it reach the tree. One value
    /// that cannot be converted makes the whole result null, not a partial dictionary.
    /// </summary>
    [Fact]
    public void GetFriendlyPathDictionary_converts_and_logs_what_it_cannot()
    {
        using var log = new CapturedLog();
        Dictionary<string, object> tree = Tree();
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, ContainerHelper.GetFriendlyPathDictionary<int>(tree, "map"));
        Assert.Same(tree["map"], ContainerHelper.GetFriendlyPathDictionary<object>(tree, "map"));
        Assert.Null(ContainerHelper.GetFriendlyPathDictionary<int>(tree, "long"));
        // Checked before the failing read below, so it covers the two successes and the silent
        // null for a path that holds no dictionary.
        Assert.Empty(log.Lines);

        Assert.Null(ContainerHelper.GetFriendlyPathDictionary<int>(tree, "badmap"));
        string expected = "Could not convert 'System.Collections.Generic.Dictionary`2[System.String,System.Object]' from Dictionary`2 to Dictionary<string, Int32>";
        Assert.Equal([expected], log.Lines);
    }

    /// <summary>
    /// The int at "a" gives way to a dictionary because the path passes through it. The second
    /// write has to reuse the levels made by the first, or "deep" would be lost.
    /// </summary>
    [Fact]
    public void SetPathValue_creates_and_replaces_levels()
    {
        var tree = new Dictionary<string, object> { ["a"] = 3 };
        ContainerHelper.SetPathValue(tree, "a/b/c", "deep");
        ContainerHelper.SetPathValue(tree, "a/b/d", 4);
        // An empty path writes nothing, although "" can be read as a key.
        ContainerHelper.SetPathValue(tree, "", 9);
        Assert.Equal("deep", ContainerHelper.GetPathValue(tree, "a/b/c", ""));
        Assert.Equal(4, ContainerHelper.GetPathValue(tree, "a/b/d", 0));
        Assert.False(tree.ContainsKey(""));
        Assert.IsType<Dictionary<string, object>>(tree["a"]);
    }
}
