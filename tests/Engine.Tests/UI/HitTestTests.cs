/*
 * Checks which widget a ray from a screen point hits, and that the answer agrees with what is
 * drawn on top. Widgets get colliders from the fixture, the UI camera under the root casts the
 * ray, and the name of the object hit is compared. Points are in pixels on a 1280 by 720 screen
 * whose centre (640, 360) is the layout origin. Here y goes up, unlike the window rows of the draw
 * commands.
 */
using System.Numerics;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests.UI;

public sealed class HitTestTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static UICamera Camera(SceneObject root) => root.GetComponentInChildren<UICamera>()!;

    /// <summary>
    /// Gives null when the ray hits nothing, so one call covers both hits and misses.
    /// </summary>
    private static string? HitAt(SceneObject root, float x, float y) =>
        Camera(root).Raycast(new Vector2(x, y), out UIHit hit) ? hit.SceneObject.Name : null;

    [Fact]
    public void The_topmost_collider_wins_by_panel_depth_then_widget_depth_then_tree_order()
    {
        SceneObject root = UIFixture.Root();
        Panel low = UIFixture.Panel(root, "low", 10);
        Panel high = UIFixture.Panel(root, "high", 20);
        // Depth 0 in the higher panel must beat depth 50 in the lower one at the same place.
        UIFixture.Box(high.SceneObject, "high-deep-widget-0", 0, Vector3.Zero);
        UIFixture.Box(low.SceneObject, "low-widget-50", 50, Vector3.Zero);
        UIFixture.Box(low.SceneObject, "low-only", 50, new Vector3(300, 0, 0));
        UIFixture.Box(low.SceneObject, "low-under", 1, new Vector3(300, 0, 0));
        // These two tie on panel and widget depth, so tree order decides. The different z values
        // would show a hit test that went by distance.
        UIFixture.Box(low.SceneObject, "earlier", 5, new Vector3(-300, 0, -10));
        UIFixture.Box(low.SceneObject, "later", 5, new Vector3(-300, 0, 10));
        _host.Step();

        Assert.Equal("high-deep-widget-0", HitAt(root, 640, 360)); // screen centre is the origin
        Assert.Equal("low-only", HitAt(root, 940, 360));
        Assert.Equal("later", HitAt(root, 340, 360)); // drawn last, whatever its z
        Assert.Null(HitAt(root, 640, 700));
    }

    /// <summary>
    /// The cases put the deeper widget in the first panel, then in the second, then in neither. The
    /// second panel must win each time.
    /// </summary>
    [Theory]
    [InlineData(50, 1)] // the earlier panel's widget is deeper
    [InlineData(1, 50)]
    [InlineData(7, 7)]
    public void Between_panels_of_equal_depth_the_hit_is_the_widget_drawn_on_top(int firstWidgetDepth, int secondWidgetDepth)
    {
        SceneObject root = UIFixture.Root();
        Panel first = UIFixture.Panel(root, "first", 10);
        Panel second = UIFixture.Panel(root, "second", 10);
        UIFixture.Box(first.SceneObject, "in-first", firstWidgetDepth, Vector3.Zero);
        UIFixture.Box(second.SceneObject, "in-second", secondWidgetDepth, Vector3.Zero);
        _host.Step();

        UIDrawList.Main.Build();
        var order = new List<Widget>();
        UIDrawList.Main.GetDrawOrder(order);
        // The prefix skips widgets that the fixture might add; the last match is the one on top.
        string drawnOnTop = order.Last(w => w.SceneObject.Name.StartsWith("in-")).SceneObject.Name;
        Assert.Equal("in-second", drawnOnTop);
        Assert.Equal(drawnOnTop, HitAt(root, 640, 360));
    }

    [Fact]
    public void Disabled_colliders_inactive_objects_and_clipped_regions_are_not_hit()
    {
        SceneObject root = UIFixture.Root();
        Panel clip = UIFixture.Panel(root, "clip", 5);
        clip.Clipping = UIClipping.SoftClip;
        // The region reaches 100 units to each side of the centre, so the box at x 250 lies beyond
        // it.
        clip.BaseClipRegion = new Vector4(0, 0, 200, 200);
        Sprite top = UIFixture.Box(clip.SceneObject, "top", 9, Vector3.Zero);
        UIFixture.Box(clip.SceneObject, "below", 1, Vector3.Zero);
        UIFixture.Box(clip.SceneObject, "outside", 1, new Vector3(250, 0, 0));
        Sprite hidden = UIFixture.Box(root, "hidden", 1, new Vector3(-250, 0, 0));
        hidden.SceneObject.SetActive(false);
        // The sprite itself stays enabled; with just its collider off, the ray passes to the box
        // below.
        top.GetComponent<BoxCollider>()!.Enabled = false;
        _host.Step();

        Assert.Equal("below", HitAt(root, 640, 360));
        Assert.Null(HitAt(root, 890, 360));
        Assert.Null(HitAt(root, 390, 360));

        // The region now covers x from 150 to 350. No frame runs before the next ray, so the hit
        // test must read the offset as it is now.
        clip.ClipOffset = new Vector2(250, 0); // scrolled: the region now covers "outside"
        Assert.Equal("outside", HitAt(root, 640 + 250, 360));
    }

    [Fact]
    public void Screen_positions_follow_the_design_height()
    {
        SceneObject root = UIFixture.Root();
        root.GetComponent<UIRoot>()!.SetFixedHeight(360); // two pixels per unit
        UIFixture.Box(root, "box", 1, new Vector3(100, 50, 0), 20, 20);
        UICamera camera = Camera(root);

        // 640 + 100 x 2 = 840 and 360 + 50 x 2 = 460.
        Assert.Equal(new Vector3(840, 460, 0), camera.WorldToScreenPoint(new Vector3(100, 50, 0)));
        Assert.Equal(new Vector3(100, 50, 0), camera.ScreenToWorldPoint(new Vector3(840, 460, 0)));
        // The box reaches 10 units, or 20 pixels, from its centre: x 820 to 860 and y 440 to 480.
        // So 855 is inside and 865 outside.
        Assert.Equal("box", HitAt(root, 855, 475));
        Assert.Null(HitAt(root, 865, 475));
    }
}
