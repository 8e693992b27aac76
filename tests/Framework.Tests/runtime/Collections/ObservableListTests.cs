/*
 * Checks that ObservableList behaves as a list, typed and untyped, and raises one event after each
 * change. The Changes table applies an operation to the list a,b,c and gives the expected
 * ChangeRecorder line and final content. The remaining tests cover input that must fail without an
 * event, untyped values of the wrong type, and subscribers that throw.
 */
using System.Collections;
using System.Numerics;
using Framework.Collections;

namespace Tessaro.Framework.Tests.runtime.Collections;

public class ObservableListTests
{
    /// <summary>
    /// An empty expected line means no event. Only insert and set report a position, in the first
    /// index: inserting at 1 gives 1/0. Appending gives 0/0 although the item lands at 3, and
    /// removing "b" from 1 also gives 0/0, so subscribers cannot rely on the index there.
    /// </summary>
    public static TheoryData<string, Action<ObservableList<string>>, string, string> Changes => new()
    {
        { "add", l => l.Add("x"), "Add new=[x] old=- 0/0", "a,b,c,x" },
        { "insert", l => l.Insert(1, "y"), "Add new=[y] old=- 1/0", "a,y,b,c" },
        { "insert first", l => l.Insert(0, "y"), "Add new=[y] old=- 0/0", "y,a,b,c" },
        { "remove at", l => l.RemoveAt(1), "Remove new=[null] old=[b] 0/0", "a,c" },
        { "remove", l => l.Remove("c"), "Remove new=[null] old=[c] 0/0", "a,b" },
        { "remove missing", l => Assert.False(l.Remove("z")), "", "a,b,c" },
        { "set", l => l[1] = "d", "Replace new=[d] old=[b] 1/0", "a,d,c" },
        { "clear", l => l.Clear(), "Reset new=- old=[a,b,c] 0/0", "" },
        { "untyped add", l => Assert.Equal(3, ((IList)l).Add("x")), "Add new=[x] old=- 0/0", "a,b,c,x" },
        { "untyped insert", l => ((IList)l).Insert(3, "x"), "Add new=[x] old=- 3/0", "a,b,c,x" },
        { "untyped set", l => ((IList)l)[0] = "x", "Replace new=[x] old=[a] 0/0", "x,b,c" },
        { "untyped remove", l => ((IList)l).Remove("a"), "Remove new=[null] old=[a] 0/0", "b,c" },
        { "untyped remove of another type", l => ((IList)l).Remove(5), "", "a,b,c" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_change_is_reported_once_after_it_is_made(string name, Action<ObservableList<string>> change, string expected, string content)
    {
        _ = name; // labels the case in the test list
        var list = new ObservableList<string>(new[] { "a", "b", "c" });
        var recorder = new ChangeRecorder();
        string? seenContent = null;
        // Reads the list from inside the event. Seeing the final content there shows that the
        // change comes before the notification.
        list.CollectionChanged += (_, _) => seenContent = string.Join(",", list);
        recorder.Attach(list);

        change(list);

        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : new[] { expected }, recorder.Lines);
        Assert.Equal(content, string.Join(",", list));
        // No event leaves seenContent null, which differs from the empty string seen when a clear
        // is reported.
        Assert.Equal(expected.Length == 0 ? null : content, seenContent);
        Assert.All(recorder.Senders, s => Assert.Same(list, s));
    }

    [Fact]
    public void Clear_of_an_empty_list_reports_nothing()
    {
        var list = new ObservableList<int>();
        var recorder = new ChangeRecorder();
        recorder.Attach(list);

        list.Clear();

        Assert.Empty(recorder.Lines);
    }

    [Fact]
    public void Bad_indexes_fail_before_any_change_or_notification()
    {
        var list = new ObservableList<string>(new[] { "a" });
        var recorder = new ChangeRecorder();
        recorder.Attach(list);

        // The list has one item, so 3 is past the end for an insert, and 1, equal to the count, is
        // already out of range for removal and assignment.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Insert(3, "x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => list[1] = "x");

        Assert.Empty(recorder.Lines);
        Assert.Equal(new[] { "a" }, list);
    }

    [Fact]
    public void Constructors_check_their_arguments()
    {
        // Assert.Throws takes the exact type, so the derived ArgumentOutOfRangeException would not
        // pass here.
        var negative = Assert.Throws<ArgumentException>(() => new ObservableList<int>(-1));
        Assert.Equal("Capacity cannot be inferior to zero", negative.Message);

        // The cast picks the constructor that takes a sequence.
        var missing = Assert.Throws<ArgumentNullException>(() => new ObservableList<int>((IEnumerable<int>)null!));
        Assert.Equal("collection", missing.ParamName);
    }

    [Fact]
    public void Untyped_writes_of_another_type_fail_naming_the_element_type()
    {
        IList list = new ObservableList<Vector3>();

        var add = Assert.Throws<ArgumentException>(() => list.Add("text"));
        Assert.StartsWith("Failed to cast to System.Numerics.Vector3", add.Message);
        Assert.Equal("value", add.ParamName);
        // Null is refused as well, because the element type is a struct.
        Assert.Throws<ArgumentException>(() => list.Add(null));
        Assert.Throws<ArgumentException>(() => list.Insert(0, "text"));
        Assert.Empty(list);
    }

    [Fact]
    public void Untyped_look_ups_treat_none_by_the_element_kind()
    {
        // Look-ups are more lenient than writes: null cannot be in a list of structs, so it is
        // simply not found and nothing is thrown.
        IList vectors = new ObservableList<Vector3>(new[] { Vector3.One });
        Assert.False(vectors.Contains(null));
        Assert.Equal(-1, vectors.IndexOf(null));
        Assert.Equal(0, vectors.IndexOf(Vector3.One));

        // For a reference type null is an ordinary element and is found at its place.
        IList texts = new ObservableList<string?>(new[] { "a", null });
        Assert.True(texts.Contains(null));
        Assert.Equal(1, texts.IndexOf(null));
    }

    [Fact]
    public void Copy_to_and_sync_root_behave_as_a_list()
    {
        var list = new ObservableList<int>(new[] { 1, 2 });
        var array = new int[4];
        // The offset applies to the target: the two items fill slots 1 and 2, and the slots around
        // them keep their values.
        list.CopyTo(array, 1);
        Assert.Equal(new[] { 0, 1, 2, 0 }, array);

        var objects = new object[3];
        ((ICollection)list).CopyTo(objects, 1);
        Assert.Equal(new object?[] { null, 1, 2 }, objects);

        Assert.Same(list.SyncRoot, list.SyncRoot);
        Assert.False(list.IsReadOnly);
        Assert.False(((IList)list).IsFixedSize);
    }

    [Fact]
    public void A_throwing_subscriber_reaches_the_caller_after_the_change()
    {
        var list = new ObservableList<int>();
        list.CollectionChanged += (_, _) => throw new InvalidOperationException("boom");

        // The exception passes through Add to the caller, but 7 was stored first and is not rolled
        // back. Retrying the call would add it twice.
        Assert.Throws<InvalidOperationException>(() => list.Add(7));
        Assert.Equal(new[] { 7 }, list);
    }
}
