/*
 * Checks that ObservableDictionary changes its content first and then raises one event describing
 * the change, or none when nothing changed. The Changes table pairs each operation with its
 * expected event text, recorded by ChangeRecorder, and the content that should remain. The other
 * tests cover how long the pair objects in an event stay readable, and what happens when an
 * operation or a subscriber throws. Content gives a sorted text of the dictionary for comparison.
 */
using System.Collections;
using Framework.Collections;

namespace Tessaro.Framework.Tests.runtime.Collections;

public class ObservableDictionaryTests
{
    /// <summary>
    /// Each row is applied to a new dictionary holding a:1 and b:2. An add carries an old list with
    /// one null and a remove a new list with one null, while a reset has no new list. Both indexes
    /// are 0 throughout, as entries have no position.
    /// </summary>
    public static TheoryData<string, Action<ObservableDictionary<string, int>>, string[], string> Changes => new()
    {
        { "add", d => d.Add("c", 3), new[] { "Add new=[c:3] old=[null] 0/0" }, "a:1,b:2,c:3" },
        { "set new key", d => d["c"] = 3, new[] { "Add new=[c:3] old=[null] 0/0" }, "a:1,b:2,c:3" },
        { "set present key", d => d["a"] = 9, new[] { "Replace new=[a:9] old=[a:1] 0/0" }, "a:9,b:2" },
        { "remove", d => Assert.True(d.Remove("a")), new[] { "Remove new=[null] old=[a:1] 0/0" }, "b:2" },
        { "remove missing", d => Assert.False(d.Remove("z")), Array.Empty<string>(), "a:1,b:2" },
        { "pair add", d => d.Add(new KeyValuePair<string, int>("c", 3)), new[] { "Add new=[c:3] old=[null] 0/0" }, "a:1,b:2,c:3" },
        { "pair remove", d => Assert.True(d.Remove(new KeyValuePair<string, int>("b", 2))), new[] { "Remove new=[null] old=[b:2] 0/0" }, "a:1" },
        { "pair remove of another value", d => Assert.False(d.Remove(new KeyValuePair<string, int>("b", 5))), Array.Empty<string>(), "a:1,b:2" },
        { "untyped set", d => ((IDictionary)d)["a"] = 4, new[] { "Replace new=[a:4] old=[a:1] 0/0" }, "a:4,b:2" },
        { "untyped remove", d => ((IDictionary)d).Remove("b"), new[] { "Remove new=[null] old=[b:2] 0/0" }, "a:1" },
        { "clear", d => d.Clear(), new[] { "Reset new=- old=[a:1,b:2] 0/0" }, "" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_change_is_reported_after_it_is_made(string name, Action<ObservableDictionary<string, int>> change, string[] expected, string content)
    {
        _ = name; // labels the case in the test list
        // The initializer calls Add twice before the recorder is attached, so those two events are
        // not recorded.
        var dict = new ObservableDictionary<string, int> { { "a", 1 }, { "b", 2 } };
        var recorder = new ChangeRecorder();
        recorder.Attach(dict);

        change(dict);

        Assert.Equal(expected, recorder.Lines);
        Assert.Equal(content, Content(dict));
        Assert.All(recorder.Senders, s => Assert.Same(dict, s));
    }

    [Fact]
    public void Pair_objects_are_reused_and_read_as_defaults_after_the_notification()
    {
        var dict = new ObservableDictionary<string, int>();
        var kept = new List<KeyValuePairEventArgs<string, int>>();
        // Keeps the pair objects themselves, not copies, to see what becomes of them after each
        // event.
        dict.CollectionChanged += (_, e) => kept.Add((KeyValuePairEventArgs<string, int>)e.NewItems![0]!);

        dict["a"] = 1;
        dict["b"] = 2;
        dict["c"] = 3;

        // The pair was a:1 during the event and has been blanked since. A subscriber that needs
        // the data later must copy the key and value.
        Assert.Null(kept[0].Key);
        Assert.Equal(0, kept[0].Value);
        // Two objects take turns: the first serves "a" and "c", the second serves "b".
        Assert.Same(kept[0], kept[2]);
        Assert.Equal(2, kept.Distinct().Count());
    }

    [Fact]
    public void A_dictionary_made_from_another_does_not_reset_its_pair_objects()
    {
        var dict = new ObservableDictionary<string, int>(new Dictionary<string, int> { { "a", 1 } });
        KeyValuePairEventArgs<string, int>? kept = null;
        dict.CollectionChanged += (_, e) => kept = (KeyValuePairEventArgs<string, int>)e.NewItems![0]!;

        dict["b"] = 2;

        // A dictionary built from another one leaves the pair filled in after the event, unlike
        // the case above.
        Assert.Equal("b", kept!.Key);
        Assert.Equal(2, kept.Value);
        Assert.Equal("a:1,b:2", Content(dict));
        // A null source gives an empty dictionary rather than an exception.
        Assert.Empty(new ObservableDictionary<string, int>(null));
    }

    [Fact]
    public void Cleared_pairs_stay_valid_after_the_notification()
    {
        var dict = new ObservableDictionary<string, int> { { "a", 1 } };
        IList? old = null;
        // The ??= keeps the list of the first event, the clear; the later add would otherwise
        // overwrite it.
        dict.CollectionChanged += (_, e) => old ??= e.OldItems;

        dict.Clear();
        dict["b"] = 2;

        // The pairs of a clear are not blanked or reused, even after another change has been
        // reported.
        var pair = Assert.IsAssignableFrom<IKeyValuePairEventArgs>(Assert.Single(old!));
        Assert.Equal("a", pair.Key);
        Assert.Equal(1, pair.Value);
    }

    [Fact]
    public void Failing_changes_report_nothing()
    {
        var dict = new ObservableDictionary<string, int> { { "a", 1 } };
        var recorder = new ChangeRecorder();
        recorder.Attach(dict);

        // Unlike the indexer, Add refuses a present key, and the old value 1 stays.
        Assert.Throws<ArgumentException>(() => dict.Add("a", 2));
        Assert.Throws<KeyNotFoundException>(() => dict["z"]);
        // The untyped indexer casts both key and value; a wrong type in either fails before the
        // content is touched.
        Assert.Throws<InvalidCastException>(() => ((IDictionary)dict)[5] = 1);
        Assert.Throws<InvalidCastException>(() => ((IDictionary)dict)["a"] = "text");

        Assert.Empty(recorder.Lines);
        Assert.Equal("a:1", Content(dict));
    }

    [Fact]
    public void A_throwing_subscriber_keeps_the_change_and_later_changes_still_report()
    {
        var dict = new ObservableDictionary<string, int>();
        bool fail = true;
        var seen = new List<string>();
        dict.CollectionChanged += (_, e) =>
        {
            if (fail)
            {
                throw new InvalidOperationException("boom");
            }

            var pair = (IKeyValuePairEventArgs)e.NewItems![0]!;
            seen.Add($"{pair.Key}:{pair.Value}");
        };

        // The first call takes the add path and the second the replace path. Both values are
        // stored before the subscriber throws, and the exception reaches the caller.
        Assert.Throws<InvalidOperationException>(() => dict["a"] = 1);
        Assert.Throws<InvalidOperationException>(() => dict["a"] = 2);
        fail = false;
        dict["b"] = 3;
        dict["a"] = 4;

        // Events after the two failures carry the right keys and values, so an interrupted
        // notification leaves no stale pair behind.
        Assert.Equal(new[] { "b:3", "a:4" }, seen);
        Assert.Equal("a:4,b:3", Content(dict));
    }

    [Fact]
    public void Reads_and_pair_tests_go_to_the_content()
    {
        var dict = new ObservableDictionary<string, int> { { "a", 1 } };
        IDictionary untyped = dict;

        ICollection<KeyValuePair<string, int>> pairs = dict;
        Assert.Contains(new KeyValuePair<string, int>("a", 1), pairs);
        // A pair matches only if its value does too, not just its key.
        Assert.DoesNotContain(new KeyValuePair<string, int>("a", 2), pairs);
        Assert.True(untyped.Contains("a"));
        Assert.Equal(1, untyped["a"]);
        Assert.True(dict.TryGetValue("a", out int value) && value == 1);
        Assert.Throws<NotImplementedException>(() => dict.CopyTo(new KeyValuePair<string, int>[1], 0));
        Assert.Throws<NotImplementedException>(() => untyped.CopyTo(new object[1], 0));
    }

    private static string Content(ObservableDictionary<string, int> dict)
    {
        // Enumerated by hand: the dictionary does not support CopyTo, which the sequence operators use.
        var pairs = new List<string>();
        foreach (KeyValuePair<string, int> pair in dict)
        {
            pairs.Add($"{pair.Key}:{pair.Value}");
        }

        // Ordinal sorting frees the expected strings from the enumeration order of the dictionary.
        pairs.Sort(StringComparer.Ordinal);
        return string.Join(",", pairs);
    }
}
