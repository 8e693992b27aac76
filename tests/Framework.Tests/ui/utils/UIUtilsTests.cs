/*
 * Exercises the static UI helpers against real elements: moving and resizing, colours, child
 * lookup and creation, stacking, coordinate conversion, text formatting and filling a scroll area.
 * Tests that need elements open a UIScope first, and those that create elements from templates
 * register the items before asking for them. Results are read from the element, from its engine
 * transform or widget, or from the scope's log where a helper refuses its input. Positions are
 * measured from the centre of the parent with Y pointing up, which explains most of the expected
 * numbers.
 */
using System.Globalization;
using System.Numerics;
using Framework.UI;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.scroll;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.utils;

public class UIUtilsTests
{
    /// <summary>
    /// Margins change only on anchored sides. A move by 5 with both sides anchored shifts the
    /// margins in opposite directions (10 to 15 and 10 to 5). Growing the width from 100 to 120
    /// with both anchored takes half the growth, 10, off both margins and leaves X alone. With one
    /// side anchored the margins stay and the centre shifts by 10 instead, so the anchored edge
    /// holds still: X is 10 for Left and -10 for Right.
    /// </summary>
    public static TheoryData<string, string, float, float[]> AnchorKeeping => new()
    {
        // anchor; operation; value (from X 0, Y 0, width 100, height 50, every margin 10);
        // expected X, Y, left, right, top, bottom margins
        { "Left, Right", "x", 5, [5, 0, 15, 5, 10, 10] },
        { "Left", "x", 5, [5, 0, 15, 10, 10, 10] },
        { "Right", "x", 5, [5, 0, 10, 5, 10, 10] },
        { "", "x", 5, [5, 0, 10, 10, 10, 10] },
        { "Top, Bottom", "y", 5, [0, 5, 10, 10, 5, 15] },
        { "Bottom", "y", 5, [0, 5, 10, 10, 10, 15] },
        { "Top", "y", 5, [0, 5, 10, 10, 5, 10] },
        { "Left, Right", "width", 120, [0, 0, 0, 0, 10, 10] },
        { "Left", "width", 120, [10, 0, 10, 10, 10, 10] },
        { "Right", "width", 120, [-10, 0, 10, 10, 10, 10] },
        { "Top, Bottom", "height", 70, [0, 0, 10, 10, 0, 0] },
        { "Bottom", "height", 70, [0, 10, 10, 10, 10, 10] },
        { "Top", "height", 70, [0, -10, 10, 10, 10, 10] },
    };

    [Theory]
    [MemberData(nameof(AnchorKeeping))]
    public void Moves_and_resizes_keep_the_anchored_sides(string anchor, string operation, float value, float[] expected)
    {
        using var scope = new UIScope();
        // Equal margins of 10 on the four sides make a change to the wrong margin visible in the
        // comparison.
        var elt = new QLWContainer(new QLWContainerModel { Width = 100, Height = 50, Anchor = anchor, LeftMargin = 10, RightMargin = 10, TopMargin = 10, BottomMargin = 10 });
        switch (operation)
        {
            case "x": UIUtils.SetX(elt, value); break;
            case "y": UIUtils.SetY(elt, value); break;
            case "width": UIUtils.SetWidth(elt, value); break;
            default: UIUtils.SetHeight(elt, value); break;
        }

        // The six values are compared in the order of the table's columns, so both must be changed
        // together.
        Assert.Equal(expected, new[] { elt.X, elt.Y, elt.LeftMargin, elt.RightMargin, elt.TopMargin, elt.BottomMargin });
    }

    [Fact]
    public void Moves_place_a_root_element_on_its_transform_and_keep_its_depth()
    {
        using var scope = new UIScope();
        var elt = new QLWContainer(new QLWContainerModel { Width = 100, Height = 50 });
        Transform transform = elt.UISceneObject!.Transform;
        // Written straight to the transform so that Z starts at 7; the setters below must change X
        // and Y without touching it.
        transform.LocalPosition = new Vector3(1, 2, 7);

        UIUtils.SetX(elt, 40);
        Assert.Equal(new Vector3(40, 2, 7), transform.LocalPosition);
        UIUtils.SetY(elt, 30);
        Assert.Equal(new Vector3(40, 30, 7), transform.LocalPosition);
        UIUtils.SetPos(elt, -5, 6);
        Assert.Equal(new Vector3(-5, 6, 7), transform.LocalPosition);
        // The element's own coordinates have to agree with the transform after the move.
        Assert.Equal((-5f, 6f), (elt.X, elt.Y));
    }

    [Fact]
    public void A_tween_moves_an_element_while_it_animates()
    {
        using var scope = new UIScope();
        var parent = new QLWContainer(new QLWContainerModel { Width = 400, Height = 400 });
        var elt = new QLWContainer(new QLWContainerModel { Width = 10, Height = 10 });
        parent.AddChild(elt);
        parent.Update();
        // Set before the tween starts, because the case under test is a move on an element already
        // marked as animating.
        elt.IsAnimating = true;

        UIAnimation.TweenX(elt, 100, 200, 1, true);
        // The start value is applied at once, before any engine step.
        Assert.Equal(100, elt.UISceneObject!.Transform.LocalPosition.X);
        // Ten frames of 0.05 s make 0.5 s of a one-second tween, so X must lie strictly between
        // the ends. The range leaves the easing curve open.
        for (int i = 0; i < 10; i++)
        {
            EngineLoop.Step(0.05f);
        }

        Assert.InRange(elt.X, 101, 199);
        Assert.Equal(elt.X, elt.UISceneObject.Transform.LocalPosition.X);
    }

    [Fact]
    public void Colours_are_stored_as_six_digits_and_reach_the_widget_with_their_alpha()
    {
        using var scope = new UIScope();
        var elt = new QLWContainer(new QLWContainerModel { Color = "00FF00" });

        // A channel of 0.5 is 127.5 out of 255 and is stored as 80 in hexadecimal, 128. The text
        // has no room for alpha, so the 0.5 alpha is checked on the widget.
        UIUtils.SetColor(elt, new Color(1, 0.5f, 0, 0.5f));
        Assert.Equal("FF8000", elt.Color);
        Assert.Equal(new Color(1, 0.5f, 0, 0.5f), elt.UISceneObject!.GetComponent<Widget>()!.Color);

        // An empty colour text is ignored and the stored colour stays.
        UIUtils.SetColor(elt, "");
        Assert.Equal("FF8000", elt.Color);

        // A fractional width must be kept as given, not cut to 10.
        UIUtils.SetWidth(elt, 10.9f);
        Assert.Equal(10.9f, elt.Width);
        UIUtils.BringToFront(elt);
        Assert.True(elt.IgnoreDepth);
        Assert.Equal(3000, elt.UISceneObject.GetComponent<Widget>()!.Depth);
    }

    [Fact]
    public void The_child_cache_searches_again_once_the_cached_child_was_destroyed()
    {
        using var scope = new UIScope();
        var root = new QLWContainer(new QLWContainerModel { Id = "Root" });
        var list = new QLWContainer(new QLWContainerModel { Id = "List" });
        root.AddChild(list);
        var old = new QLWContainer(new QLWContainerModel { Id = "Row" });
        list.AddChild(old);

        // This first lookup fills the cache; without it the later search would not prove that a
        // stale entry is dropped.
        Assert.Same(old, UIUtils.FindChild(root, "Row"));
        old.Destroy();
        // The same id is used again, so a cache keyed by id alone would hand back the destroyed
        // row.
        var rebuilt = new QLWContainer(new QLWContainerModel { Id = "Row" });
        list.AddChild(rebuilt);

        Assert.Same(rebuilt, UIUtils.FindChild(root, "Row"));
        // A path is followed from the root's children downwards, with a slash between ids; a
        // missing last step gives null.
        Assert.Same(rebuilt, UIUtils.FindChildByPath(root, "List/Row"));
        Assert.Null(UIUtils.FindChildByPath(root, "List/None"));
        Assert.Null(UIUtils.FindChild(root, "None"));
    }

    [Fact]
    public void Created_elements_are_found_again_by_id_and_indexed_ones_are_new()
    {
        using var scope = new UIScope();
        // Registers an item named Row of 100 by 20, from which the calls below create their
        // elements.
        ScrollFixture.RegisterItems(scope, ("Row", 100, 20));
        var container = new QLWContainer(new QLWContainerModel { Id = "Box", Width = 300, Height = 300 });

        QLWElement? first = UIUtils.CreateElement(container, "Row");
        Assert.NotNull(first);
        // Asking again for an id that the container already holds returns that same element,
        // through either overload.
        Assert.Same(first, UIUtils.CreateElement(container, "Row"));
        Assert.Same(first, UIUtils.CreateElement("Row", container, true, false));
        // An index is appended to the id, so index 0 gives Row0, and the data object becomes the
        // element's context.
        QLWElement? zero = UIUtils.CreateElement(new QLWContainer(), "Row", "a", 0);
        Assert.Equal("Row0", zero?.Id);
        Assert.Equal("a", zero?.DataContext);

        // An unknown item yields null and a log line naming it; a toggle as the parent also yields
        // null.
        Assert.Null(UIUtils.CreateElement(container, "Missing"));
        Assert.Null(UIUtils.CreateElement(new QLWToggle(), "Row"));
        Assert.Contains(scope.Log, l => l.Contains("Missing"));
    }

    [Fact]
    public void GetParent_returns_the_list_item_that_holds_an_element()
    {
        using var scope = new UIScope();
        QLWScrollArea area = ScrollFixture.Area(100, 300);
        var item = new QLWContainer(new QLWContainerModel { Id = "Item" });
        var inner = new QLWContainer(new QLWContainerModel { Id = "Inner" });
        area.AddChild(item);
        item.AddChild(inner);

        // The search climbs from the inner element and returns the ancestor directly below the
        // scroll area's content object, here the item. An id that isn't met on the way up gives
        // null.
        Assert.Same(item, UIUtils.GetParent(inner, QLWScrollArea.ContentId));
        Assert.Null(UIUtils.GetParent(inner, "Nowhere"));

        // Clearing must destroy the items but keep the content object, which later items need as
        // their parent.
        UIUtils.ClearContainer(area);
        Assert.True(item.IsDestroyed);
        Assert.NotNull(area.UISceneObject!.Transform.Find(QLWScrollArea.ContentId));
    }

    [Fact]
    public void Children_stack_from_the_anchor_point_and_misplaced_relations_are_logged()
    {
        using var scope = new UIScope();
        var container = new QLWContainer(new QLWContainerModel { Width = 100, Height = 200 });
        // Unequal heights show that the spacing counts edges and not centres.
        QLWContainer[] children = [.. new[] { 20f, 30f, 40f }.Select(h => new QLWContainer(new QLWContainerModel { Height = h }))];
        foreach (QLWContainer child in children)
        {
            container.AddChild(child);
        }

        UIUtils.OrganizeContentVertically(container, -1, 10, QLWAnchorPoint.Top, false);

        // The top edge is at 100, half of 200. The first child, 20 high, is centred at 90 and ends
        // at 80; after a gap of 10 the next, 30 high, is centred at 55 and ends at 40; the last,
        // 40 high, starts at 30 and is centred at 10.
        Assert.Equal([90f, 55f, 10f], children.Select(c => c.Y));
        Assert.Equal(Vector2.Zero, UIUtils.GetAnchorPoint(container, (QLWAnchorPoint)9));
        // For a container of 100 by 200 the bottom right corner is half of both sizes from the
        // centre, with Y negative.
        Assert.Equal(new Vector2(50, -100), UIUtils.GetAnchorPoint(container, QLWAnchorPoint.BottomRight));

        var grandchild = new QLWContainer();
        children[0].AddChild(grandchild);
        // The grandchild is neither a direct child of the container nor a sibling of children[1],
        // so both calls are refused with a log line and the container keeps its height of 200.
        UIUtils.FitChildContentSize(container, grandchild);
        UIUtils.AnchorToSibling(grandchild, children[1], QLWAnchorPoint.Left, Vector2.Zero);
        Assert.Contains(scope.Log, l => l.Contains("FitChildContentSize - No direct child relation:\nParent: "));
        Assert.Contains(scope.Log, l => l.Contains("Elements are not siblings:\n"));
        Assert.Equal(200, container.Height);
    }

    [Fact]
    public void Screen_and_layout_coordinates_convert_both_ways()
    {
        using var scope = new UIScope(540, 960);
        Vector2 layout = scope.Manager.LayoutSize;

        // Screen pixel zero maps to the corner at minus half the layout size, and the layout's
        // centre maps to the middle pixel of the 540 by 960 screen.
        Assert.Equal(-layout / 2, UIUtils.ConvertScreenToUI(Vector2.Zero));
        Assert.Equal(new Vector2(270, 480), UIUtils.ConvertUIToScreen(Vector2.Zero));
        // Covers both extreme corners and an uneven point; the round trip is compared to three
        // decimals because the scaling is done in floats.
        foreach (Vector2 pixel in new[] { new Vector2(0, 0), new Vector2(540, 960), new Vector2(100, 700) })
        {
            Vector2 back = UIUtils.ConvertUIToScreen(UIUtils.ConvertScreenToUI(pixel));
            Assert.Equal(pixel.X, back.X, 3);
            Assert.Equal(pixel.Y, back.Y, 3);
        }
        Assert.Equal(new Vector3(270, 480, 7), UIUtils.ConvertUIToScreen(new Vector3(0, 0, 7)));
        // With the flag set, viewport Y 0 lands on the top edge and X 0.5 on the centre; Z passes
        // through unchanged.
        Assert.Equal(new Vector3(0, layout.Y / 2, 2), UIUtils.ConvertViewportToUI(new Vector3(0.5f, 0, 2), true));
    }

    /// <summary>
    /// Zeros are put in front of the finished text, sign included, so -7 at three characters gives
    /// 0-7. Longer numbers are not cut, and zero digits still prints 0.
    /// </summary>
    [Theory]
    [InlineData(7, 3, "007")]
    [InlineData(-7, 3, "0-7")]
    [InlineData(1234, 2, "1234")]
    [InlineData(0, 0, "0")]
    public void Numbers_pad_with_zeros(int i, int digits, string expected) => Assert.Equal(expected, UIUtils.FormatNumberWithZeros(i, digits));

    /// <summary>
    /// Midpoints round away from zero: 2.5 gives 3 and -12345.5 gives -12 346, where rounding to
    /// even would give 2 for the first. Groups are parted by a space.
    /// </summary>
    [Theory]
    [InlineData(1500000f, "1 500 000")]
    [InlineData(999f, "999")]
    [InlineData(-12345.5f, "-12 346")]
    [InlineData(2.5f, "3")]
    [InlineData(0.4f, "0")]
    public void Big_numbers_round_and_group_by_three(float number, string expected) => Assert.Equal(expected, UIUtils.FormatBigNumber(number));

    [Fact]
    public void Vector_texts_read_the_same_whatever_the_current_culture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            // French uses a comma as the decimal sign, so parsing 1.5 by the current culture would
            // fail. The finally block restores the saved culture for later code on this thread.
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            Assert.Equal(new Vector3(1.5f, 2, -3), UIUtils.StringToVector3("(1.5,2,-3)"));
            Assert.Equal(new Vector3(1, 2, 3), UIUtils.StringToVector3("1,2,3"));
            // Too few parts and a part that isn't a number both raise FormatException; the
            // brackets are optional.
            Assert.Throws<FormatException>(() => UIUtils.StringToVector3("(1,2)"));
            Assert.Throws<FormatException>(() => UIUtils.StringToVector3("1,x,3"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
        // String hash codes differ between processes in .NET, so the expected sum is computed here
        // and not written as a number. The sum may overflow and has to wrap.
        Assert.Equal(unchecked("a".GetHashCode() + "b".GetHashCode()), UIUtils.GetUUID("a", "b"));
    }

    /// <summary>
    /// The same offset of 10 leaves a gap of 10 between vertical items but 20 between horizontal
    /// ones.
    /// </summary>
    [Theory]
    [InlineData(QLWScrollMovement.Vertical, 10, 10)]
    [InlineData(QLWScrollMovement.Horizontal, 10, 20)]
    public void A_filled_scroll_area_leaves_the_offset_between_items(QLWScrollMovement movement, float offset, float gap)
    {
        using var scope = new UIScope();
        ScrollFixture.RegisterItems(scope, ("Row", 40, 40));
        QLWScrollArea area = ScrollFixture.Area(100, 100, movement);

        UIUtils.BindScrollArea(area, new[] { "a", "b", "c" }, "Row", true, false, offset);

        QLWElement[] rows = [.. area.Children];
        Assert.Equal(["Row0", "Row1", "Row2"], rows.Select(r => r.Id));
        Assert.Equal(["a", "b", "c"], rows.Select(r => r.DataContext));
        // Rows run downwards, towards negative Y, so the sign is turned to make positions grow
        // with the index in both directions.
        float[] positions = [.. rows.Select(r => movement == QLWScrollMovement.Vertical ? -r.Y : r.X)];
        // Items are 40 in size, so neighbours stand 50 apart vertically and 60 apart horizontally.
        Assert.Equal(40 + gap, positions[1] - positions[0], 3);
        Assert.Equal(40 + gap, positions[2] - positions[1], 3);
    }
}
