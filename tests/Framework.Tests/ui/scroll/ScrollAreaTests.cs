/*
 * Exercises QLWScrollArea over bound data: which items get elements, how elements go back to their
 * pools, and how targets, ratios, tweens and anchors move the view. Most tests start from TenRows,
 * which opens a scope, binds ten items through a ScrollElementInfo, updates once and clears the
 * recorder, so that UIRecorder.Calls then holds what the test itself causes. The caller has to
 * dispose the scope it gets back. Binding, inserting and removing are followed by Update before
 * the visible items are read, whereas a ScrollTo without a duration shows its result at once.
 */
using System.Numerics;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.scroll;

public class ScrollAreaTests
{
    /// <summary>
    /// A plain class compares by reference, which the index lookups below depend on. ToString gives
    /// the name seen in the recorded bind calls and in VisibleNames.
    /// </summary>
    private sealed class Row(int n)
    {
        public int N = n;

        public override string ToString() => "r" + N;
    }

    /// <summary>
    /// A second data type, mapped to another window, so that its elements come from a pool of their
    /// own.
    /// </summary>
    private sealed class Other(int n)
    {
        public int N = n;

        public override string ToString() => "o" + N;
    }

    /// <summary>Ten rows of 100 in a 300-high vertical area.</summary>
    private static (UIScope Scope, QLWScrollArea Area, object[] Data) TenRows(object[]? data = null)
    {
        // Handed to the caller still open, because the area goes on being used inside it.
        var scope = new UIScope();
        ScrollFixture.RegisterItems(scope, ("RowA", 100, 100), ("RowB", 100, 100));
        QLWScrollArea area = ScrollFixture.Area(100, 300);
        data ??= [.. Enumerable.Range(0, 10).Select(i => (object)new Row(i))];
        var info = new ScrollElementInfo();
        info.AddTemplate(typeof(Row), "RowA");
        info.AddTemplate(typeof(Other), "RowB");
        area.BindData(data, info);
        // The elements for the first view are built here, so their bind calls are recorded now and
        // have to be cleared below.
        area.Update();
        UIRecorder.Calls.Clear();
        return (scope, area, data);
    }

    private static string[] VisibleNames(QLWScrollArea area) => [.. ScrollFixture.Visible(area).Select(d => d.ToString()!)];

    [Fact]
    public void Only_the_items_inside_the_panel_get_elements_and_an_edge_that_touches_does_not_count()
    {
        (UIScope scope, QLWScrollArea area, _) = TenRows();
        using (scope)
        {
            // The view covers 0 to 300. r3 starts exactly at 300, touches the edge and gets no
            // element.
            Assert.Equal(["r0", "r1", "r2"], VisibleNames(area));
            Assert.All(area.Content.VisibleItems, i => Assert.NotNull(i.Element));
            Assert.Equal(3, area.Content.ChildrenCount);
            // The height counts all ten rows of 100, including the seven without an element.
            Assert.Equal(1000, area.Content.Height);
            // 350 is half of what the content exceeds the view by: (1000 - 300) / 2.
            Assert.Equal(new Vector2(0, 350), area.OriginalOffset);
        }
    }

    /// <summary>
    /// Row 5 spans 500 to 600, so centring it puts the view's top at 550 - 150 = 400 and shows r4
    /// to r6. Row 9 would need a top of 800, but the range ends at 1000 - 300 = 700, and row 0
    /// would need -100, which becomes 0.
    /// </summary>
    public static TheoryData<int, string[]> ScrollTargets => new()
    {
        // index → the run shown; the item asked for sits at the view centre unless the end clamps the view
        { 0, ["r0", "r1", "r2"] },
        { 1, ["r0", "r1", "r2"] },
        { 5, ["r4", "r5", "r6"] },
        { 6, ["r5", "r6", "r7"] },
        { 9, ["r7", "r8", "r9"] },
    };

    [Theory]
    [MemberData(nameof(ScrollTargets))]
    public void ScrollTo_an_index_centres_that_item(int index, string[] run)
    {
        (UIScope scope, QLWScrollArea area, _) = TenRows();
        using (scope)
        {
            // Without a duration there is no tween to return, and the visible run has already
            // changed when the call ends.
            Assert.Null(area.ScrollTo(index));

            Assert.Equal(run, VisibleNames(area));
            Assert.Same(area.Content.Items[index].Data, ScrollFixture.Visible(area).FirstOrDefault(d => d == area.Content.Items[index].Data));
        }
    }

    [Fact]
    public void Items_leaving_the_zone_give_their_elements_back_and_scrolling_back_reuses_them()
    {
        object[] data = [.. Enumerable.Range(0, 5).Select(i => (object)new Row(i)), .. Enumerable.Range(0, 5).Select(i => (object)new Other(i))];
        (UIScope scope, QLWScrollArea area, _) = TenRows(data);
        using (scope)
        {
            // Item 8 has its centre at 850, so the view's top is 700, and items 7 to 9 show, which
            // are o2 to o4.
            area.ScrollTo(8);

            Assert.Equal(["o2", "o3", "o4"], VisibleNames(area));
            // The old elements are released before the new ones are bound, and the order is part
            // of the check.
            Assert.Equal(["destroy(RowA)", "destroy(RowA)", "destroy(RowA)", "bind(RowB,o2)", "bind(RowB,o3)", "bind(RowB,o4)"], UIRecorder.Calls);
            var rows = area.Content.GetPool("RowA")!;
            Assert.Equal((3, 3), (rows.Items.Count, rows.FreeItemsCount));
            // The recorded destroy does not mean that the element is gone. It is renamed, moved
            // aside by its left margin and kept alive for the next use.
            Assert.All(rows.Items, e =>
            {
                Assert.Equal("RowA.reset", e.UISceneObject!.Name);
                Assert.Equal(QLWScrollContent.ParkingMargin, e.LeftMargin);
                Assert.False(e.IsDestroyed);
            });

            UIRecorder.Calls.Clear();
            area.ScrollTo(0);

            // Still three items and none of them free: the parked elements were taken again and no
            // fourth was made.
            Assert.Equal(3, rows.Items.Count);
            Assert.Equal(0, rows.FreeItemsCount);
            Assert.Equal(3, area.Content.GetPool("RowB")!.FreeItemsCount);
            // Parked elements stay children of the content: three RowA in use and three RowB
            // waiting.
            Assert.Equal(6, area.Content.ChildrenCount);
            Assert.Contains("bind(RowA,r0)", UIRecorder.Calls);
        }
    }

    [Fact]
    public void A_reused_element_does_not_run_a_once_destroy_callback_bound_after_its_earlier_showing()
    {
        (UIScope scope, QLWScrollArea area, _) = TenRows();
        using (scope)
        {
            QLWElement first = area.Content.VisibleItems[0].Element!;
            int runs = 0;
            // Passing true asks for a single run, so the callback must not come back with the
            // element's next release.
            first.BindDestroyEvent(() => runs++, true);

            area.ScrollTo(9);
            Assert.Equal(1, runs);
            // Looks for the item that now shows the very same element. First throws if the element
            // was not reused, so the test cannot pass on a new one.
            QLWElement reused = area.Content.VisibleItems.First(i => i.Element == first).Element!;
            int again = 0;
            reused.BindDestroyEvent(() => again++, true);

            // The element went through a destroy before, yet binding must not fire the new
            // callback at once.
            Assert.Equal(0, again);
            area.ScrollTo(0);
            // The second release runs the new callback once and leaves the old one at 1.
            Assert.Equal((1, 1), (runs, again));
        }
    }

    [Fact]
    public void Inserting_and_removing_data_rebuilds_the_visible_run()
    {
        (UIScope scope, QLWScrollArea area, object[] data) = TenRows();
        using (scope)
        {
            var extra = new Row(42);
            area.InsertItem(0, extra);
            area.ScrollToTop();
            area.Update();
            Assert.Equal(["r42", "r0", "r1"], VisibleNames(area));
            Assert.Equal(0, area.GetItemIndex(extra));
            // An equal-looking new row is not found, since items are matched by reference.
            Assert.Equal(-1, area.GetItemIndex(new Row(42)));
            Assert.True(area.GetChildIndex(extra) >= 0);

            Assert.True(area.RemoveItem(extra));
            Assert.True(area.RemoveItem(data[1]));
            area.ScrollToTop();
            area.Update();
            Assert.Equal(["r0", "r2", "r3"], VisibleNames(area));
            // Ten rows, one inserted and two removed leave nine.
            Assert.Equal(9, area.Content.ItemsCount);
        }
    }

    [Fact]
    public void The_first_display_builds_one_element_per_delay()
    {
        using var scope = new UIScope();
        ScrollFixture.RegisterItems(scope, ("RowA", 100, 100));
        var area = new QLWScrollArea(new QLWScrollAreaModel { Width = 100, Height = 300, ScrollMovement = QLWScrollMovement.Vertical });
        // Set before the data is bound, so that the first display already runs with the delay.
        area.Content.DisplayDelay = 0.1f;
        area.BindData(new object[] { new Row(0), new Row(1), new Row(2) }, typeof(Row), "RowA");
        area.Update();
        // With a delay, the first Update binds nothing yet. The elements appear in the steps that
        // follow.
        Assert.Empty(UIRecorder.Calls);

        var shown = new List<int>();
        // The bound of 25 frames keeps the test from looping forever if the first display never
        // ends.
        for (int frame = 0; frame < 25 && area.Content.FirstDisplay; frame++)
        {
            scope.Step();
            shown.Add(UIRecorder.Calls.Count);
        }

        Assert.True(area.Content.HasLoadedFirstDisplay);
        Assert.Equal(3, UIRecorder.Calls.Count);
        // The counts seen after the frames must include three different positive values. With a
        // total of three, these are 1, 2 and 3, so no two elements were built in the same step.
        Assert.Equal(3, shown.Distinct().Count(c => c > 0));
    }

    [Fact]
    public void A_binding_that_names_an_unknown_window_fails_and_changes_nothing()
    {
        using var scope = new UIScope();
        ScrollFixture.RegisterItems(scope, ("RowA", 100, 100));
        QLWScrollArea area = ScrollFixture.Area(100, 300);

        // The area has no info yet, so a null info is refused here. The later call with null
        // succeeds because an earlier binding left its mapping in place.
        Assert.Equal("windowId", Assert.Throws<ArgumentNullException>(() => area.BindData(new Row(0), typeof(Row), "")).ParamName);
        Assert.Equal("info", Assert.Throws<ArgumentException>(() => area.BindData(new Row(0), null)).ParamName);
        Assert.Throws<KeyNotFoundException>(() => area.BindData(new Row(0), typeof(Row), "Missing"));

        // These three checks show that a refused binding fails before it stores anything.
        Assert.False(area.UseOptimisation);
        Assert.Null(area.Info);
        Assert.Null(area.DataContext);

        area.BindData(new Row(7), typeof(Row), "RowA");
        area.Update();
        area.BindData(new object[] { new Row(8), new Row(9) }, null);
        area.Update();
        Assert.Equal(["r8", "r9"], VisibleNames(area));
    }

    /// <summary>
    /// Values outside 0 to 1 are clamped: 2 reads back as 1 and -1 as 0.
    /// </summary>
    public static TheoryData<float, float> Ratios => new()
    {
        { 0, 0 }, { 0.25f, 0.25f }, { 1, 1 }, { 2, 1 }, { -1, 0 },
    };

    [Theory]
    [MemberData(nameof(Ratios))]
    public void ScrollRatio_reads_back_what_ScrollToRatioV_set(float set, float read)
    {
        (UIScope scope, QLWScrollArea area, _) = TenRows();
        using (scope)
        {
            area.ScrollToRatioV(set);

            Assert.Equal(read, area.ScrollRatio, 4);
            // The scroll range is 1000 - 300 = 700, so a ratio of 0.25 lies 175 below the top.
            Assert.Equal(read * 700, area.GetScrollOffsetFromTop(), 3);
        }
    }

    [Fact]
    public void A_saved_position_comes_back_after_scrolling_elsewhere()
    {
        (UIScope scope, QLWScrollArea area, _) = TenRows();
        using (scope)
        {
            area.ScrollTo(5);
            QLWScrollArea.ScrollPosition saved = area.SaveScrollPosition();
            area.ScrollToRatioV(1);

            area.RestoreScrollPosition(saved);

            Assert.Equal(saved.yFromTop, area.GetScrollOffsetFromTop(), 3);
            Assert.Equal(["r4", "r5", "r6"], VisibleNames(area));
        }
    }

    [Fact]
    public void An_animated_ScrollTo_returns_its_tween_and_the_next_one_replaces_it()
    {
        (UIScope scope, QLWScrollArea area, _) = TenRows();
        using (scope)
        {
            Tween first = area.ScrollTo(5, 1)!;
            // Five steps leave the one-second tween unfinished, so the next call has something to
            // replace.
            scope.Step(5);
            Tween second = area.ScrollTo(9, 0.1f)!;

            // The old tween must no longer be running; being inactive, complete or paused would
            // each satisfy this.
            Assert.False(first.IsActive && !first.IsComplete && first.IsPlaying);
            scope.Step(30);
            Assert.Equal(["r7", "r8", "r9"], VisibleNames(area));
            // A finished tween may already be inactive, so either state is accepted.
            Assert.True(second.IsComplete || !second.IsActive);
        }
    }

    [Fact]
    public void ScrollTo_an_element_of_another_area_logs_and_returns_none()
    {
        (UIScope scope, QLWScrollArea area, _) = TenRows();
        using (scope)
        {
            // The element has no parent, so the area cannot scroll to it. The call logs this and
            // returns null instead of throwing.
            var stranger = new QLWContainer(new QLWContainerModel { Id = "Stranger" });

            Assert.Null(area.ScrollTo(stranger));
            Assert.Contains(scope.Log, l => l.Contains("is not a child of"));
        }
    }

    /// <summary>
    /// A side replaces one axis of the anchor and keeps the other: BottomRight sent to the left
    /// becomes BottomLeft, and Center sent to the left becomes Left, still centred vertically.
    /// </summary>
    public static TheoryData<QLWAnchorPoint, string, QLWAnchorPoint> SideAnchors => new()
    {
        { QLWAnchorPoint.BottomRight, "Left", QLWAnchorPoint.BottomLeft },
        { QLWAnchorPoint.Center, "Left", QLWAnchorPoint.Left },
        { QLWAnchorPoint.TopLeft, "Right", QLWAnchorPoint.TopRight },
        { QLWAnchorPoint.Right, "Top", QLWAnchorPoint.TopRight },
        { QLWAnchorPoint.Center, "Bottom", QLWAnchorPoint.Bottom },
        { QLWAnchorPoint.BottomLeft, "Top", QLWAnchorPoint.TopLeft },
    };

    [Theory]
    [MemberData(nameof(SideAnchors))]
    public void Side_anchoring_keeps_the_other_axis(QLWAnchorPoint start, string side, QLWAnchorPoint expected)
    {
        using var scope = new UIScope();
        QLWScrollArea area = ScrollFixture.Area(100, 300, anchor: start);
        area.SetAnchorPoint(start);
        switch (side)
        {
            case "Left": area.ScrollToLeft(); break;
            case "Right": area.ScrollToRight(); break;
            case "Top": area.ScrollToTop(); break;
            // The default branch serves "Bottom", so a misspelt side in the data would scroll to
            // the bottom instead of failing.
            default: area.ScrollToBottom(); break;
        }

        Assert.Equal(expected, area.ContentAnchorPoint);
    }

    [Fact]
    public void Children_added_to_an_area_go_into_its_content_one_unit_lower()
    {
        using var scope = new UIScope();
        QLWScrollArea area = ScrollFixture.Area(100, 300);
        var child = new QLWContainer(new QLWContainerModel { Id = "Child" });
        var beside = new QLWContainer(new QLWContainerModel { Id = "Beside" });

        // AddChild redirects to the content, while AddDirectChild attaches to the area itself and
        // leaves the depth at 0.
        area.AddChild(child);
        area.AddDirectChild(beside);

        Assert.Same(area.Content, child.Parent);
        Assert.Equal(-1, child.UISceneObject!.Transform.LocalPosition.Z);
        Assert.Same(area, beside.Parent);
        Assert.Equal(0, beside.UISceneObject!.Transform.LocalPosition.Z);
        // The count covers the content's children, so neither the content itself nor the direct
        // child is included.
        Assert.Equal(1, area.ChildrenCount);
        Assert.Same(child, area.FindChild("Child"));
        // ArgumentException appends the parameter name in brackets to its message, so the text is
        // cut at the first " (" before comparing.
        Assert.Equal("Invalid argument, element is not a QLWScrollArea", Assert.Throws<ArgumentException>(() => new QLWScrollArea(new QLWLabel())).Message.Split(" (")[0]);
    }
}
