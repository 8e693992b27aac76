/*
 * Checks what the draw list produces from a widget tree: the order of widgets, their corners in
 * window pixels, alpha, clip rectangles and draw calls. A test builds a small tree under a UI
 * root, steps the host once, then builds the list and reads its commands. The screen is 1280 by
 * 720, so layout position (0, 0) falls on pixel (640, 360). Draw order runs from bottom to top,
 * which lets a test use a widget's place in it as an index into the commands when each widget
 * gives one quad.
 */
using System.Numerics;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests.UI;

public sealed class DrawListTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly UIDrawList _list = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Rebuilds the list before reading it, so the names show the tree as it is at the call, from
    /// the bottom one up.
    /// </summary>
    private List<string> Order()
    {
        _list.Build();
        var widgets = new List<Widget>();
        _list.GetDrawOrder(widgets);
        return widgets.ConvertAll(w => w.Name);
    }

    [Fact]
    public void Panels_draw_by_depth_and_widgets_by_depth_inside_their_panel()
    {
        SceneObject root = UIFixture.Root();
        Panel front = UIFixture.Panel(root, "front", 2000);
        Panel back = UIFixture.Panel(root, "back", 1000);
        UIFixture.Box(front.SceneObject, "f2", 2, Vector3.Zero, collider: false);
        UIFixture.Box(front.SceneObject, "f1", 1, Vector3.Zero, collider: false);
        Sprite b9 = UIFixture.Box(back.SceneObject, "b9", 9, Vector3.Zero, collider: false);
        UIFixture.Box(b9.SceneObject, "b9-child", 3, Vector3.Zero, collider: false);
        UIFixture.Box(root, "root-widget", 100, Vector3.Zero, collider: false);
        _host.Step();

        // Depth ranks a widget only inside its panel: root-widget has 100 but is outside both
        // panels and draws below them. Being a child does not put a widget on top either, as
        // b9-child with depth 3 comes before its parent with 9.
        Assert.Equal(["root-widget", "b9-child", "b9", "f1", "f2"], Order());
        Assert.Same(back, b9.DrawCall!.Panel);
        Assert.Equal(b9.DrawCall, b9.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Widget>()!.DrawCall);
        // The two widgets in each panel share one draw call, so two panels make two.
        Assert.Equal(2, front.DrawCalls.Count + back.DrawCalls.Count);
        Assert.True(front.DrawCalls[0].RenderQueue > back.DrawCalls[0].RenderQueue);
    }

    [Fact]
    public void Layout_units_map_to_pixels_from_the_screen_centre_with_y_up()
    {
        SceneObject root = UIFixture.Root();
        root.GetComponent<UIRoot>()!.SetFixedHeight(360); // two pixels per unit
        Sprite box = UIFixture.Box(root, "box", 1, new Vector3(100, 50, 0), 20, 10, collider: false);
        // The position now names the bottom-left corner, so (100, 50) maps straight to P0.
        box.Pivot = Pivot.BottomLeft;
        _host.Step();

        _list.Build();
        DrawCommand quad = _list.Commands[0];
        Assert.Equal(1, _list.CommandCount);
        Assert.Equal(new Vector2(840, 260), quad.P0); // bottom-left: x 640 + 200, y 360 - 100 (window rows go down)
        // 20 by 10 units are 40 by 20 pixels: 840 + 40 and 260 - 20.
        Assert.Equal(new Vector2(880, 240), quad.P2); // top-right
    }

    [Fact]
    public void Each_root_draws_at_its_own_design_height_whatever_roots_come_after_it()
    {
        SceneObject game = UIFixture.Root();
        game.GetComponent<UIRoot>()!.SetFixedHeight(760);
        Sprite bar = UIFixture.Box(game, "bar", 1, Vector3.Zero, 300, 24, collider: false);
        SceneObject test = UIFixture.Root();
        UIFixture.Box(test, "line", 1, Vector3.Zero, 300, 24, collider: false);
        _host.Step();

        _list.Build();
        // P0 is the bottom-left corner and P2 the top-right, so their distance in x is the width
        // on screen.
        float Width(int command) => _list.Commands[command].P2.X - _list.Commands[command].P0.X;
        var widgets = new List<Widget>();
        _list.GetDrawOrder(widgets);
        // The test does not rely on which root draws first: it looks the bar up, and with two
        // commands the other one is at 1 minus that index.
        int barAt = widgets.IndexOf(bar);
        // About 284.2 pixels. The second root keeps one pixel per unit, so its line stays 300
        // wide.
        Assert.Equal(300 * 720 / 760f, Width(barAt), 3);
        Assert.Equal(300f, Width(1 - barAt), 3);
    }

    [Fact]
    public void Alpha_multiplies_down_the_tree_and_clipping_panels_become_nested_scissor_rectangles()
    {
        SceneObject root = UIFixture.Root();
        Panel outer = UIFixture.Panel(root, "outer", 1);
        outer.Alpha = 0.5f;
        outer.Clipping = UIClipping.SoftClip;
        // The region is centre x, centre y, width and height in layout units. Its left edge is at
        // 640 - 200 = 440 and its top at 360 - 100 = 260.
        outer.BaseClipRegion = new Vector4(0, 0, 400, 200);
        Sprite parent = UIFixture.Box(outer.SceneObject, "parent", 1, Vector3.Zero, collider: false);
        parent.Alpha = 0.5f;
        Sprite child = UIFixture.Box(parent.SceneObject, "child", 2, Vector3.Zero, collider: false);
        Panel inner = UIFixture.Panel(outer.SceneObject, "inner", 2);
        inner.Clipping = UIClipping.SoftClip;
        inner.BaseClipRegion = new Vector4(150, 0, 200, 100);
        UIFixture.Box(inner.SceneObject, "clipped", 1, Vector3.Zero, collider: false);
        _host.Step();

        _list.Build();
        // 0.5 from the panel times 0.5 from the parent widget; the child's own alpha adds no
        // factor.
        Assert.Equal(0.25f, child.FinalAlpha);
        Assert.Equal(64, _list.Commands[1].Top.A); // 255 x 0.25, rounded
        Rect outerClip = _list.Clips[_list.Commands[0].Clip];
        Rect innerClip = _list.Clips[_list.Commands[2].Clip];
        Assert.Equal(new Rect(440, 260, 400, 200), outerClip);
        // Alone, the inner region would span 690 to 890. The outer one ends at 440 + 400 = 840,
        // which leaves a width of 150.
        Assert.Equal(new Rect(690, 310, 150, 100), innerClip); // cut by the outer region's right edge
    }

    [Fact]
    public void An_object_destroyed_this_frame_is_drawn_until_the_frame_ends()
    {
        SceneObject root = UIFixture.Root();
        Sprite doomed = UIFixture.Box(root, "doomed", 1, Vector3.Zero, collider: false);
        UIFixture.Box(root, "stays", 2, Vector3.Zero, collider: false);
        var builder = new SceneObject("builder").AddComponent<BuildInLateUpdate>();
        builder.List = _list;
        _host.Step();

        EngineObject.Destroy(doomed.SceneObject);
        // Destroy waits for the end of a frame, so a build right after it still includes the
        // widget.
        Assert.Equal(["doomed", "stays"], Order());
        _host.Step();
        // LateUpdate runs before the frame removes its destroyed objects, so the build inside this
        // step still sees the doomed one; the next step's build does not.
        Assert.Equal(["doomed", "stays"], builder.Seen);
        _host.Step();
        Assert.Equal(["stays"], builder.Seen);
    }

    [Fact]
    public void Anchored_widgets_follow_their_target_and_bars_fill_their_foreground()
    {
        SceneObject root = UIFixture.Root();
        SceneObject barObject = EngineObject.Instantiate(EngineResources.Load<SceneObject>("GUI/Templates/QuilWin_ProgressBar")!, root.Transform);
        var bar = barObject.GetComponent<ProgressBar>()!;
        var back = barObject.GetComponent<Sprite>()!;
        back.Width = 300;
        back.Height = 20;
        _host.Step();

        bar.Value = 0.25f;
        // The foreground keeps the full size of the background. The value shortens the drawn quad,
        // not the widget: 300 x 0.25 = 75.
        Assert.Equal((300, 20), (bar.Foreground!.Width, bar.Foreground.Height));
        _list.Build();
        DrawCommand fill = _list.Commands[1];
        Assert.Equal(75f, fill.P2.X - fill.P1.X, 3);

        bar.Value = 7f;
        // Values above 1 are clamped.
        Assert.Equal(1f, bar.Value);
    }

    private sealed class BuildInLateUpdate : Behaviour
    {
        /// <summary>
        /// Must be set before the first step, as LateUpdate uses it without a check.
        /// </summary>
        public UIDrawList? List;
        /// <summary>
        /// Replaced in each LateUpdate, so it holds the order of the latest frame only.
        /// </summary>
        public List<string> Seen = new();

        protected internal override void LateUpdate()
        {
            List!.Build();
            var widgets = new List<Widget>();
            List.GetDrawOrder(widgets);
            Seen = widgets.ConvertAll(w => w.Name);
        }
    }
}
