/*
 * Checks a dictionary that enumerates in insertion order and keeps its storage when entries are
 * removed, along with a two-level dictionary whose indexer creates the inner level on reading.
 * Join walks the enumerator and writes the entries out as text, so order and content are compared
 * together.
 */
using Framework.Collections;

namespace Tessaro.Framework.Tests.runtime;

public class DictionaryNotReleasedTests
{
    /// <summary>
    /// A missing key raises a plain Exception, so a handler for KeyNotFoundException would not
    /// catch it.
    /// </summary>
    [Fact]
    public void Errors_have_their_exact_texts()
    {
        var map = new DictionaryNotReleased<int, string>(4);
        map.Add(7, "seven");
        Assert.Equal("Key 8 doesn't exist", Assert.Throws<Exception>(() => map[8]).Message);
        Assert.Equal("Key 7 is already present in the dictionary",
            Assert.Throws<ArgumentException>(() => map.Add(7, "again")).Message);
    }

    [Fact]
    public void Keeps_insertion_order_and_removal_shifts()
    {
        var map = new DictionaryNotReleased<string, int>(4);
        map["a"] = 1;
        map.Add("b", 2);
        map["c"] = 3;
        // Writing to an existing key changes the value and keeps its first position, so "a" stays
        // in front.
        map["a"] = 10;
        Assert.Equal("a=10,b=2,c=3", Join(map));
        map.Remove("a");
        // Removing an absent key is quiet and leaves the order alone.
        map.Remove("missing");
        Assert.Equal("b=2,c=3", Join(map));
        Assert.True(map.ContainsValue(3));
        Assert.False(map.TryGetValue("a", out var value));
        Assert.Equal(0, value);
        Assert.Equal("", Join(new DictionaryNotReleased<string, int>(1)));
    }

    [Fact]
    public void Refilling_to_the_same_size_allocates_nothing()
    {
        var map = new DictionaryNotReleased<int, int>(32);
        for (var i = 0; i < 20; i++)
        {
            map[i] = i;
        }
        for (var i = 0; i < 20; i++)
        {
            map.Remove(i);
        }
        // Measured only after one full fill and emptying, when the storage has already held 20
        // entries. The byte counts must be equal, so a single allocation during the refill fails
        // the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            map[i] = i;
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void MultiKeyDictionary_read_creates_contains_key_does_not()
    {
        var map = new MultiKeyDictionary<string, int, string>();
        Assert.False(map.ContainsKey("a", 1));
        // Has to come before the indexer is used, because reading map["a"] adds the outer entry.
        Assert.Empty(map);
        map["a"][1] = "x";
        Assert.True(map.ContainsKey("a", 1));
        Assert.Single(map);
    }

    private static string Join<TK, TV>(DictionaryNotReleased<TK, TV> map)
    {
        var parts = new List<string>();
        using var walk = map.GetEnumerator();
        while (walk.MoveNext())
        {
            parts.Add($"{walk.Current.Key}={walk.Current.Value}");
        }
        return string.Join(",", parts);
    }
}
