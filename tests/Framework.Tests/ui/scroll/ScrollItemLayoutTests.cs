/*
 * Checks how bound data turns into item positions, lines and content size, and how the binding
 * parameters and item templates behave. Build registers windows of known sizes and binds a list
 * whose values choose the window, so each expected offset can be added up by hand. The layout
 * tests then read Items, Lines and the content size directly after binding, inserting or removing,
 * without stepping a frame. The last two tests need no UIScope, since they only construct
 * templates and parameters.
 */
using System.Numerics;
using QuilWin;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.scroll;

public class ScrollItemLayoutTests
{
    /// <summary>
    /// The data value is the suffix of the window id: 10 resolves to W10, whose item is 40 wide and
    /// 10 high. W150 is the exception, named after its width.
    /// </summary>
    private static ScrollElementInfo BySize(bool multiLine = false) => new(d => "W" + d, null) { IsMultiLine = multiLine };

    /// <summary>
    /// The scope is returned undisposed and belongs to the caller, which must dispose it. Windows
    /// are registered before BindData because the binding refers to them by id.
    /// </summary>
    private static (UIScope Scope, QLWScrollArea Area) Build(QLWScrollMovement movement, float width, float height, object[] data, bool multiLine = false)
    {
        var scope = new UIScope();
        ScrollFixture.RegisterItems(scope, ("W10", 40, 10), ("W20", 40, 20), ("W30", 40, 30), ("W40", 40, 40), ("W150", 150, 40));
        QLWScrollArea area = ScrollFixture.Area(width, height, movement);
        area.BindData(data, BySize(multiLine));
        return (scope, area);
    }

    private static float[] Offsets(QLWScrollArea area, bool y) => [.. area.Content.Items.Select(i => y ? i.OffsetY : i.OffsetX)];

    /// <summary>
    /// Each offset is the sum of the sizes before it. Horizontally the widths count, so 10, 150, 10
    /// gives widths 40, 150, 40, offsets 0, 40, 190 and a total of 230.
    /// </summary>
    public static TheoryData<QLWScrollMovement, object[], float[], float> OneLine => new()
    {
        // movement; data (window size suffixes); offsets along the axis; content size along it
        { QLWScrollMovement.Vertical, [10, 20, 30], [0, 10, 30], 60 },
        { QLWScrollMovement.Vertical, [], [], 0 },
        { QLWScrollMovement.Horizontal, [10, 150, 10], [0, 40, 190], 230 },
    };

    [Theory]
    [MemberData(nameof(OneLine))]
    public void One_line_items_follow_each_other_along_the_scroll_axis(QLWScrollMovement movement, object[] data, float[] offsets, float size)
    {
        (UIScope scope, QLWScrollArea area) = Build(movement, 100, 100, data);
        using (scope)
        {
            bool vertical = movement == QLWScrollMovement.Vertical;
            Assert.Equal(offsets, Offsets(area, vertical));
            Assert.Equal(size, vertical ? area.Content.Height : area.Content.Width);
            // Across the scroll axis the content keeps the 100 of the area, even with no items.
            Assert.Equal(100, vertical ? area.Content.Width : area.Content.Height);
        }
    }

    [Fact]
    public void Insertion_and_removal_relink_the_items_and_shift_the_later_offsets()
    {
        (UIScope scope, QLWScrollArea area) = Build(QLWScrollMovement.Vertical, 100, 100, [10, 20, 30]);
        using (scope)
        {
            object first = area.Content.Items[0].Data;
            area.InsertItem(0, 40);
            // The new item is 40 high, so the old offsets 0, 10, 30 each move by 40.
            Assert.Equal([0, 40, 50, 70], Offsets(area, true));
            Assert.Same(area.Content.Items[1], area.Content.Items[0].NextItem);
            Assert.Same(area.Content.Items[0], area.Content.Items[1].PreviousItem);
            Assert.Same(first, area.Content.Items[1].Data);

            // The order is now 40, 10, 20, 30, so index 2 is the item of 20. Without it the last
            // offset falls from 70 to 50 and the height becomes 40 + 10 + 30 = 80.
            Assert.True(area.RemoveItem(area.Content.Items[2].Data));
            Assert.Equal([0, 40, 50], Offsets(area, true));
            Assert.Same(area.Content.Items[2], area.Content.Items[1].NextItem);
            Assert.Equal([0, 1, 2], area.Content.Items.Select(i => i.Index));
            // Data that was never bound returns false and leaves the layout as it was, which the
            // height check after it confirms.
            Assert.False(area.RemoveItem(new object()));
            Assert.Equal(80, area.Content.Height);
        }
    }

    [Fact]
    public void Multi_line_items_break_at_the_zone_width_and_a_wide_item_gets_its_own_line()
    {
        (UIScope scope, QLWScrollArea area) = Build(QLWScrollMovement.Vertical, 100, 300, [10, 20, 30, 150, 40], multiLine: true);
        using (scope)
        {
            QLWScrollContent content = area.Content;
            Assert.Equal([0, 0, 1, 2, 3], content.Items.Select(i => i.Line));
            // A line is as high as its tallest item: 20, 30, 40 and 40, which puts the lines at 0,
            // 20, 50 and 90 and ends the content at 130.
            Assert.Equal([(0f, 0f), (40f, 0f), (0f, 20f), (0f, 50f), (0f, 90f)], content.Items.Select(i => (i.OffsetX, i.OffsetY)));
            Assert.Equal(130, content.Height);
        }
    }

    [Fact]
    public void Removing_an_item_reflows_the_line_that_lost_it()
    {
        // A B / C D / E with B removed becomes A C / D E.
        (UIScope scope, QLWScrollArea area) = Build(QLWScrollMovement.Vertical, 100, 300, [40, 40, 40, 40, 40], multiLine: true);
        using (scope)
        {
            QLWScrollContent content = area.Content;
            object b = content.Items[1].Data;
            Assert.True(area.RemoveItem(b));

            Assert.Equal([0, 0, 1, 1], content.Items.Select(i => i.Line));
            Assert.Equal([(0f, 0f), (40f, 0f), (0f, 40f), (40f, 40f)], content.Items.Select(i => (i.OffsetX, i.OffsetY)));
            // The emptied third line must be dropped from Lines, not kept with a count of zero;
            // two lines of 40 give the height of 80.
            Assert.Equal([2, 2], content.Lines.Select(l => l.ItemCount));
            Assert.Equal(80, content.Height);
        }
    }

    [Fact]
    public void An_item_template_measures_the_scaled_model_plus_the_spacing_whatever_the_scale_parameter()
    {
        var template = new QLWScrollItemTemplate("W", new QLWContainerModel { Width = 100, Height = 50, XScale = 2, YScale = 1 }, new Vector2(3, 3), new Vector2(10, 5));
        var grouped = new ScrollElementTemplate(new QLWContainerModel { Width = 100, Height = 50, XScale = 2, YScale = 1 }, new ScrollElementInfo { BetweenSpace = new Vector2(10, 20) });

        // Width is 100 * 2 + 10 = 210, and heights are 50 + 5 = 55 and 50 + 20 = 70. The (3, 3)
        // scale argument leaves no trace in the result.
        Assert.Equal((210f, 55f), (template.Width, template.Height));
        Assert.Equal((210f, 70f), (grouped.Width, grouped.Height));
    }

    [Fact]
    public void Binding_parameters_start_empty_and_check_their_templates()
    {
        var info = new ScrollElementInfo();
        Assert.Equal((Vector2.One, 1f, Vector2.Zero), (info.Scale, info.DetectZoneScale, info.BetweenSpace));
        Assert.False(info.IsMultiLine || info.LockWhenMoving || info.IncludeElementWidth || info.IncludeElementHeight);
        Assert.Null(info.ResolveWindow);

        // The type is found by its short name without regard to case. A second template for the
        // same type is refused until ResetTemplate clears the map.
        info.AddTemplate("scrollitemlayouttests", "Row");
        Assert.Equal("Row", info.WindowsMap[typeof(ScrollItemLayoutTests)]);
        Assert.Throws<ArgumentException>(() => info.AddTemplate(typeof(ScrollItemLayoutTests), "Other"));
        info.ResetTemplate();
        info.AddTemplate(typeof(ScrollItemLayoutTests), "Other");

        Assert.Equal("template", Assert.Throws<ArgumentNullException>(() => info.AddTemplate(typeof(string), "")).ParamName);
        // Both arguments are invalid here, and the reported name shows that the type is checked
        // before the template.
        Assert.Equal("type", Assert.Throws<ArgumentNullException>(() => info.AddTemplate((Type)null!, "")).ParamName);
        Assert.Equal("Failed to find type NoSuchTypeAnywhere", Assert.Throws<ArgumentException>(() => info.AddTemplate("NoSuchTypeAnywhere", "Row")).Message);
    }
}
