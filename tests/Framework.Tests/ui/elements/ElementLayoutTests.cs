/*
 * Checks the numbers that layout produces: position and size from anchors and margins, the values
 * applied to scene objects, screen rectangles, drawing depths and collider state. Tests build a
 * small tree inside a UIScope, attach children, trigger a recalculation and compare the results.
 * Positions are measured between the centres of parent and child with y pointing up, so a child at
 * the left edge has a negative x. Depths depend on the parent and the preceding sibling, so the
 * order of AddChild and RecalculateDepth calls matters there.
 */
using System.Numerics;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.elements;

public class ElementLayoutTests
{
    /// <summary>
    /// With both sides anchored, the size is the parent's minus the margins: 200 - 10 - 30 = 160,
    /// centred at (10 - 30) / 2 = -10. A negative result is held at 1 and placed from the right
    /// edge: 15 - 30 - 0.5 = -15.5. The x scale divides the width (200 / 0.5 = 400), while the Top,
    /// Bottom row expects 100 - 5 - 15 = 80 at y scale 0.5. With one side anchored the size stays:
    /// -100 + 10 + 25 = -65.
    /// </summary>
    public static TheoryData<string, float[], float[], float[]> Anchors => new()
    {
        // anchor; left, right, top, bottom margins; parent width, parent height, own width, own height, x scale, y scale;
        // expected localPosX, localPosY, localWidth, localHeight (an axis without anchor keeps x 3, y 4)
        { "Left, Right", [10, 30, 0, 0], [200, 100, 50, 20, 1, 1], [-10, 4, 160, 20] },
        { "Left, Right", [10, 30, 0, 0], [30, 100, 50, 20, 1, 1], [-15.5f, 4, 1, 20] },
        { "Left, Right", [0, 0, 0, 0], [200, 100, 50, 20, 0.5f, 1], [0, 4, 400, 20] },
        { "Top, Bottom", [0, 0, 5, 15], [200, 100, 50, 20, 1, 0.5f], [3, 5, 50, 80] },
        { "Left", [10, 0, 0, 0], [200, 100, 50, 20, 1, 1], [-65, 4, 50, 20] },
        { "Right", [0, 10, 0, 0], [200, 100, 50, 20, 1, 1], [65, 4, 50, 20] },
        { "Top", [0, 0, 10, 0], [200, 100, 50, 50, 1, 1], [3, 15, 50, 50] },
        { "Bottom", [0, 0, 0, 10], [200, 100, 50, 50, 1, 1], [3, -15, 50, 50] },
        { "", [10, 10, 10, 10], [200, 100, 50, 20, 1, 1], [3, 4, 50, 20] },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Anchored_sides_follow_the_parent_and_its_margins(string anchor, float[] margins, float[] sizes, float[] expected)
    {
        using var scope = new UIScope();
        var parent = new QLWContainer(new QLWContainerModel { Width = sizes[0], Height = sizes[1] });
        var child = new QLWContainer(new QLWContainerModel
        {
            X = 3, Y = 4, Width = sizes[2], Height = sizes[3], XScale = sizes[4], YScale = sizes[5], Anchor = anchor,
            LeftMargin = margins[0], RightMargin = margins[1], TopMargin = margins[2], BottomMargin = margins[3],
        });
        // The child must be attached before the update, since its anchors are resolved against the
        // parent's size.
        parent.AddChild(child);

        child.MarkUpdatedNeeded();
        child.UpdateLocalRenderingInfo();

        Assert.Equal(expected, new[] { child.localPosX, child.localPosY, child.localWidth, child.localHeight });
    }

    [Fact]
    public void An_update_applies_the_layout_to_the_scene_object_and_its_widget()
    {
        using var scope = new UIScope();
        var parent = new QLWContainer(new QLWContainerModel { Width = 200, Height = 100 });
        // The values are picked so that each conversion shows: a fractional width, a half opacity,
        // a doubled touch area, and a top anchor that gives y = 50 - 15 = 35.
        var child = new QLWButton(new QLWButtonModel { X = 3, Width = 80.7f, Height = 30, Opacity = 0.5f, Color = "FF0000", ZRotation = 90, TouchTolerance = 2, Anchor = "Top" });
        parent.AddChild(child);
        // Has no parent to stretch against, so its anchors have no effect: it stays at 3, 4 and
        // reports width 200, although its model sets none.
        var lone = new QLWContainer(new QLWContainerModel { X = 3, Y = 4, Anchor = "Left, Right" });

        parent.Update();
        lone.Update();

        Transform transform = child.UISceneObject!.Transform;
        Assert.Equal(new Vector3(3, 35, 0), transform.LocalPosition);
        // The widget width is cut to a whole number, 80.7 to 80, not rounded to 81.
        Assert.Equal(80, child.Widget!.Width);
        Assert.Equal(new Color(1, 0, 0, 0.5f), child.Widget.Color);
        // The collider uses the uncut size times the tolerance: 80.7 * 2 = 161.4 and 30 * 2 = 60.
        // Its z size is compared with itself, so it is left open.
        Assert.Equal(new Vector3(161.4f, 60, child.Collider!.Size.Z), child.Collider.Size);
        Assert.Equal(90, transform.LocalEulerAngles.Z, 3);
        Assert.Equal((3f, 4f, 200f), (lone.localPosX, lone.localPosY, lone.localWidth));
    }

    [Fact]
    public void The_screen_rect_scales_width_by_the_root_window_and_height_by_768()
    {
        using var scope = new UIScope(1080, 1920);
        var root = new QLWContainer(new QLWContainerModel { Id = "Root", Width = 1080 });
        // The root is its own window here; without a window there is no width to scale by, and the
        // rectangle is the default one, as the last assertion shows.
        root.RootWindow = root;
        var element = new QLWContainer(new QLWContainerModel { Width = 100, Height = 100, TouchTolerance = 1.2f });
        root.AddChild(element);

        Rect rect = element.CalculateScreenRect();

        // Width: 100 * 1.2 * 1080 / 1080 = 120. Height: 100 * 1.2 * 1920 / 768 = 300. The
        // tolerance enlarges both.
        Assert.Equal(120, rect.Width, 3);
        Assert.Equal(300, rect.Height, 3);
        Assert.Equal(default, new QLWContainer().CalculateScreenRect());
    }

    [Fact]
    public void Depths_follow_the_parent_and_the_sibling_before()
    {
        using var scope = new UIScope();
        var parent = new QLWContainer { Depth = 5 };
        var first = new QLWContainer();
        var containerSibling = new QLWContainer { MaxChildDepth = 20 };
        var plainSibling = new QLWToggle { Depth = 9 };
        var afterContainer = new QLWLabel();
        var afterPlain = new QLWLabel();

        parent.AddChild(first);
        first.RecalculateDepth();
        parent.AddChild(containerSibling);
        // Set again after AddChild, so the next sibling reads 20 whatever attaching did to the
        // value. The toggle's depth is repeated below for the same reason.
        containerSibling.MaxChildDepth = 20;
        parent.AddChild(afterContainer);
        afterContainer.RecalculateDepth();
        parent.AddChild(plainSibling);
        plainSibling.Depth = 9;
        parent.AddChild(afterPlain);
        afterPlain.RecalculateDepth();

        // A first child sits one above its parent (5 + 1). Later ones sit one above the sibling
        // before: above MaxChildDepth for a container (20 + 1), above Depth for a plain element (9
        // + 1).
        Assert.Equal(6, first.Depth);
        Assert.Equal(21, afterContainer.Depth);
        Assert.Equal(10, afterPlain.Depth);
        // The parent keeps the highest depth among its children, not that of the last one, which
        // is only 10.
        Assert.True(parent.MaxChildDepth >= 21);
    }

    [Fact]
    public void Template_widget_depths_are_kept_as_offsets_above_the_element_depth()
    {
        using var scope = new UIScope();
        // The depths 0, 2, 1 are deliberately out of order, so the test can tell kept offsets from
        // depths renumbered in tree order.
        EngineResources.RegisterTemplate("UI/Skins/Tri", o =>
        {
            o.AddComponent<Widget>().Depth = 0;
            Child(o, "Two").AddComponent<Widget>().Depth = 2;
            Child(o, "One").AddComponent<Widget>().Depth = 1;
        });
        TemplateCacheManager.Initialize("UI/Skins");
        var element = new QLWContainer(new QLWContainerModel { Style = "Tri" });
        var parent = new QLWContainer();

        element.Depth = 10;
        element.RecalculateDepth();
        var depths = new List<Widget>();
        element.UISceneObject!.GetComponentsInChildren(true, depths);

        Assert.Equal(3, element.TemplateDepthOffset);
        // Element depth 10 plus the template's own 0, 2 and 1.
        Assert.Equal([10, 12, 11], depths.Select(w => w.Depth));
        Assert.Equal(12, element.MaxChildDepth);
        parent.AddChild(element);
        // While set, recalculation leaves depth 10 alone even under a parent. Once cleared, the
        // element drops to 1 and its widgets follow to 1, 3 and 2.
        element.IgnoreDepth = true;
        element.RecalculateDepth();
        Assert.Equal(10, element.Depth);
        element.IgnoreDepth = false;
        element.RecalculateDepth();
        Assert.Equal([1, 3, 2], depths.Select(w => w.Depth));
        Assert.True(parent.MaxChildDepth >= 3);
    }

    [Fact]
    public void A_clickable_element_inside_a_scroll_area_forwards_drags_and_disabling_turns_colliders_off()
    {
        using var scope = new UIScope();
        QLWContainer root = new WindowInfo(new QLWContainerModel
        {
            Id = "Root",
            Children =
            [
                new QLWScrollAreaModel { Id = "Area", Children = [new QLWLabelModel { Id = "Inner" }] },
                new QLWLabelModel { Id = "Direct" },
                new QLWButtonModel { Id = "Ok", Children = [new QLWToggleModel { Id = "Check" }] },
            ],
        }).GetCopy();
        QLWElement inner = root.FindChild("Inner")!;
        QLWElement direct = root.FindChild("Direct")!;
        var ok = (QLWButton)root.FindChild("Ok")!;

        // Binding a click is what gives a label its collider and, inside a scroll area, the link
        // that passes drags on to that area's ScrollView.
        inner.BindClickEvent(_ => { });
        direct.BindClickEvent(_ => { });
        var links = new List<DragScrollLink>();
        inner.UISceneObject!.GetComponents(links);

        Assert.Same(root.FindChild("Area")!.UISceneObject!.GetComponent<ScrollView>(), Assert.Single(links).ScrollView);
        Assert.Null(direct.UISceneObject!.GetComponent<DragScrollLink>());
        Assert.NotNull(direct.Collider);

        // Disabling reaches down the tree: the button's own collider and that of the toggle inside
        // it both go off.
        ok.UserInteractionEnabled = false;
        Assert.False(ok.Collider!.Enabled);
        Assert.False(root.FindChild("Check")!.UISceneObject!.GetComponent<BoxCollider>()!.Enabled);
        root.UserInteractionEnabled = false;
        // Enabling a child does not turn its collider on while an ancestor is still disabled.
        ok.FindChild(0).UserInteractionEnabled = true;
        Assert.False(ok.FindChild(0).Collider!.Enabled);
    }

    /// <summary>
    /// Attaches a new object under the parent and returns it, so the template can put each widget
    /// on an object of its own.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }
}
