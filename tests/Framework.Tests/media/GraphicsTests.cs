/*
 * Covers the graphics helpers on a headless host: screen freezing and its blur, render queues,
 * immediate quads, device quality tables, shader detail levels and device metrics. GraphicHelper
 * and PerformanceHelper keep static state, so both are reset around each test. A freeze picks a
 * camera, renders it into a texture, blurs that and shows it in a widget on a screen supplied by
 * the screen host; the ScreenHost class below records those requests. Frames last 0.05 s, which
 * the tint tests rely on.
 */
using System.Numerics;
using Framework.Graphics;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.media;

public sealed class GraphicsTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.05f);
    private readonly ScreenHost _screens = new();

    public GraphicsTests()
    {
        GraphicHelper.ResetForTests();
        PerformanceHelper.ResetForTests();
    }

    public void Dispose()
    {
        GraphicHelper.ResetForTests();
        PerformanceHelper.ResetForTests();
        _host.Dispose();
    }

    private static Camera NewCamera(string name, float depth)
    {
        var obj = new SceneObject(name);
        Camera camera = obj.AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }

    /// <summary>
    /// The highest Depth wins among cameras without a UICamera, so 9 is passed over for 5. Of the
    /// two cameras at 5 the one made first is expected, which means a later equal must not replace
    /// it.
    /// </summary>
    [Fact]
    public void The_freeze_captures_the_deepest_scene_camera_and_never_a_ui_camera()
    {
        NewCamera("low", 0);
        Camera high = NewCamera("high", 5);
        Camera ui = NewCamera("ui", 9);
        ui.SceneObject.AddComponent<UICamera>();
        NewCamera("also five", 5);

        Assert.Same(high, GraphicHelper.FindCurrentCamera());
    }

    [Fact]
    public void A_freeze_shows_a_half_size_blurred_capture_on_the_blur_screen_and_tints_it()
    {
        GraphicHelper.ScreenHost = _screens;
        Camera camera = NewCamera("main", 1);
        camera.FarClipPlane = 300f;
        int called = 0;
        GraphicHelper.onNextFreezeScreen = () => called++;

        TextureWidget? widget = GraphicHelper.FreezeScreen(4);
        // A second freeze while one is showing must return the same widget, without opening
        // another screen or running the callback again.
        TextureWidget? again = GraphicHelper.FreezeScreen(4);

        Assert.NotNull(widget);
        Assert.Same(widget, again);
        Assert.Equal(["open Blur 4"], _screens.Calls);
        Assert.Equal(1, called);
        // The callback serves one freeze only: it is cleared after its call, so a later freeze
        // needs it set again.
        Assert.Null(GraphicHelper.onNextFreezeScreen);
        Assert.Equal((EngineScreen.Width / 2, EngineScreen.Height / 2), (GraphicHelper.BackgroundTexture!.Width, GraphicHelper.BackgroundTexture.Height));
        // The scene has nothing to draw, so the capture is plain background colour, which blurring
        // leaves unchanged.
        Assert.Equal(camera.BackgroundColor, GraphicHelper.BackgroundTexture.GetPixel32(10, 10));
        // The layout is 1280.6 by 720.2; adding 10 gives 1290.6 by 730.2, and the fraction is
        // dropped, not rounded, since rounding would make the width 1291.
        Assert.Equal((1290, 730), (widget!.Width, widget.Height)); // the layout plus 10
        Assert.Equal("RenderBackground", widget.SceneObject.Name);
        // The camera is only borrowed: its target texture and the added blur component must be
        // gone afterwards, or it would go on rendering off screen.
        Assert.Null(camera.TargetTexture);
        Assert.Null(camera.SceneObject.GetComponent<BlurEffect>());
        Assert.False(GraphicHelper.HoldsRenderTexture);
        Assert.True(GraphicHelper.IsScreenFreezed());

        // Five frames are 0.25 s, by when the tint has darkened the red channel from white to 0.7
        // and left alpha at 1.
        _host.StepFrames(5);
        Assert.Equal(0.7f, widget.Color.R, 3);
        Assert.Equal(1f, widget.Color.A, 3);
    }

    [Fact]
    public void Unfreezing_early_stops_the_tint_and_closes_the_screen()
    {
        GraphicHelper.ScreenHost = _screens;
        NewCamera("main", 1);
        TextureWidget widget = GraphicHelper.FreezeScreen(0)!;
        // One frame starts the tint without finishing it. If unfreezing did not stop it, the five
        // frames that follow would bring red down to 0.7 and the comparison below would fail.
        _host.Step();

        GraphicHelper.UnfreezeScreen();
        _host.StepFrames(5);

        Assert.False(GraphicHelper.IsScreenFreezed());
        Assert.Equal(["open Blur 0", "close Blur"], _screens.Calls);
        Assert.True(widget.Color.R > 0.7f);
        GraphicHelper.UnfreezeScreen(); // idle: nothing happens
        Assert.Equal(2, _screens.Calls.Count);
    }

    [Fact]
    public void Without_a_camera_or_a_blur_screen_a_freeze_gives_nothing_and_keeps_no_render_texture()
    {
        // With no camera there is nothing to capture. The second attempt has a camera but no
        // screen, so it must also undo what it did to that camera before giving null.
        Assert.Null(GraphicHelper.FreezeScreen(0));
        Assert.False(GraphicHelper.HoldsRenderTexture);

        Camera camera = NewCamera("main", 0);
        Assert.Null(GraphicHelper.FreezeScreen(0)); // no screen host: nowhere to show
        Assert.Null(camera.TargetTexture);
        Assert.Null(camera.SceneObject.GetComponent<BlurEffect>());
        Assert.False(GraphicHelper.HoldsRenderTexture);
        Assert.False(GraphicHelper.IsScreenFreezed());
        Assert.Contains(_host.Logs.Messages, m => m.Type == LogType.Warning && m.Message.Contains("\"Blur\""));
    }

    [Fact]
    public void The_blur_averages_neighbouring_pixels_at_a_reduced_size()
    {
        var image = new RenderTexture(16, 16);
        for (int i = 0; i < 16 * 16; i++)
        {
            // The remainder of i by 16 is the column, so columns 0 to 7 are black and 8 to 15
            // white, with the edge between pixels 7 and 8 of the first row.
            image.Pixels[i] = i % 16 < 8 ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255);
        }

        var blur = new SceneObject("b").AddComponent<BlurEffect>();
        blur.downsample = 1;
        blur.blurSize = 0;
        blur.iterations = 1;
        // Source and destination are the same texture, so the result must not depend on pixels
        // already overwritten. The edge softens even with a blurSize of 0, while the outer columns
        // are too far away to change.
        blur.OnRenderImage(image, image);

        Assert.Equal(0, image.Pixels[0].R);
        Assert.InRange(image.Pixels[7].R, 40, 215); // the edge is softened
        Assert.Equal(255, image.Pixels[15].R);
    }

    /// <summary>
    /// The queue given is used as it is for opaque materials and raised by one for those tagged
    /// Transparent, so glass in the same model draws after the solid parts. One material is shared
    /// by three renderers here to show that the change goes to copies.
    /// </summary>
    [Fact]
    public void Render_queues_move_with_one_more_for_transparent_materials_and_inactive_children_keep_theirs()
    {
        var root = new SceneObject("model");
        var opaque = new Material("Standard") { RenderQueue = 2000 };
        var glass = new Material("Glass");
        glass.Tags["RenderType"] = "Transparent";
        root.AddComponent<Renderer>().SharedMaterials = [opaque, glass];
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<ParticleSystemRenderer>().SharedMaterials = [opaque];
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        Renderer hiddenRenderer = hidden.AddComponent<Renderer>();
        hiddenRenderer.SharedMaterials = [opaque];
        hidden.SetActive(false);

        Assert.Same(root, root.SetRenderQueue(3000));

        Renderer own = root.GetComponent<Renderer>()!;
        Assert.Equal([3000, 3001], own.SharedMaterials.Select(m => m.RenderQueue));
        Assert.Equal(3000, child.GetComponent<ParticleSystemRenderer>()!.SharedMaterials[0].RenderQueue);
        Assert.Equal(2000, opaque.RenderQueue); // each renderer changed its own copy
        // Still the very same material object, so the inactive child was not even given a copy.
        Assert.Same(opaque, hiddenRenderer.SharedMaterials[0]);
    }

    [Fact]
    public void A_gl_quad_is_drawn_in_the_gui_pass()
    {
        var drawer = new SceneObject("quad").AddComponent<QuadDrawer>();
        _host.Step();

        Assert.True(drawer.Drew);
    }

    /// <summary>
    /// The upper-case SAMSUNG row matches the lower-case fragment sm-g973f in the high table, so
    /// case is ignored and a fragment may sit inside a longer name. The word pixel alone gives only
    /// level 2, and a model that matches nothing falls to 1.
    /// </summary>
    [Theory]
    [InlineData("Google Pixel 3 XL", 3)]
    [InlineData("Xiaomi Mi 8 Lite", 3)]
    [InlineData("Acme pixel phone", 2)]
    [InlineData("Nokia 3310", 1)]
    [InlineData("SAMSUNG SM-G973F", 3)]
    [InlineData("HUAWEI INE-LX1", 2)]
    public void Device_quality_is_read_from_the_model_name(string model, int level)
    {
        AppInfo.DeviceModel = model;
        Assert.Equal(level, DevicePerformanceDetection.DetectQualityLevel());
        Assert.StartsWith("sm-n960u", DevicePerformanceDetection.highQuality[0]);
        Assert.Equal("huawei ine-lx1", DevicePerformanceDetection.normalQuality[0]);
    }

    /// <summary>
    /// Guards the long tables against lost or damaged entries by size, by the number sharing a
    /// prefix and by their opening entries, which are joined with a bar in the row.
    /// </summary>
    [Theory]
    [InlineData("high", 194, "sm-", 72, "sm-n960u|sm-n960f|sm-n950f|sm-g970f|sm-g970u|sm-g973f")]
    [InlineData("high", 194, "huawei", 46, "sm-n960u")]
    [InlineData("normal", 986, "sm-", 240, "huawei ine-lx1|huawei jkm-lx1|huawei hry-lx1")]
    [InlineData("normal", 986, "lg-", 53, "huawei ine-lx1")]
    public void The_device_tables_hold_lower_case_model_fragments_in_their_sizes(string table, int size, string prefix, int withPrefix, string first)
    {
        IReadOnlyList<string> entries = table == "high" ? DevicePerformanceDetection.highQuality : DevicePerformanceDetection.normalQuality;
        string[] start = first.Split('|');

        Assert.Equal(size, entries.Count);
        Assert.Equal(withPrefix, entries.Count(e => e.StartsWith(prefix, StringComparison.Ordinal)));
        Assert.Equal(start, entries.Take(start.Length));
        // An empty fragment would be found in any model name, and one with capitals or outer
        // spaces could miss the device it is meant for.
        Assert.All(entries, e => Assert.True(e.Length > 0 && e == e.ToLowerInvariant() && e == e.Trim(), e));
    }

    [Fact]
    public void Shader_detail_levels_reach_every_listed_shader()
    {
        var a = new ShaderAsset("A");
        var b = new ShaderAsset("B");
        var holder = new SceneObject("lod");
        // Kept inactive until the group is filled, so that the manager starts with its list
        // complete. The null among the shaders must be skipped without stopping the loop before b.
        holder.SetActive(false);
        ShaderLODManager manager = holder.AddComponent<ShaderLODManager>();
        manager.shaderGroups.Add(new ShaderGroup { name = "world", lod = 200, shaders = [a, null, b] });
        holder.SetActive(true);
        _host.Step();
        Assert.Equal(600, a.MaximumLOD); // started with the general level

        manager.ChangeLOD(300);
        // A new level overwrites the general level, the group's own level and the shaders alike.
        // Calling ChangeLOD without a value then applies the stored 300 again, which repairs the 1
        // set by hand.
        Assert.Equal((300, 300, 300), (manager.generalLOD, manager.shaderGroups[0].lod, b.MaximumLOD));
        a.MaximumLOD = 1;
        manager.ChangeLOD();
        Assert.Equal(300, a.MaximumLOD);
    }

    [Fact]
    public void Device_metrics_count_memory_battery_and_scene_objects()
    {
        // The figure is in millions of bytes without its fraction: 157,286,400 gives 157, where
        // units of 1,048,576 would give 150.
        PerformanceHelper.MemoryInUse = () => 157_286_400;
        Assert.Equal(157f, PerformanceHelper.GetCurrentMemUsage());
        Assert.Equal(-1f, PerformanceHelper.GetBatteryTemperature());

        var root = new SceneObject("root");
        new SceneObject("a").Transform.SetParent(root.Transform);
        var off = new SceneObject("b");
        off.Transform.SetParent(root.Transform);
        off.SetActive(false);
        new SceneObject("inactive root").SetActive(false);
        PerformanceHelper.GetSceneObjectCount(out int total, out int active);

        // Counted are root, a and b, of which b is inactive. The inactive root is missing even
        // from the total, so counting starts from active roots only.
        Assert.Equal((3, 2), (total, active));
    }

    /// <summary>
    /// Checks from inside OnGUI that one quad adds exactly one draw command. Drew stays false if
    /// OnGUI is never called, so the test fails in that case too.
    /// </summary>
    private sealed class QuadDrawer : Behaviour
    {
        public bool Drew;

        protected internal override void OnGUI()
        {
            int before = Gui.DrawList.CommandCount;
            GLHelper.DrawQuad(new Rect(10, 10, 20, 20), null, Color.White);
            Drew = Gui.DrawList.CommandCount == before + 1;
        }
    }

    /// <summary>
    /// Logs openings and closings in order as text, for example "open Blur 4", where the number is
    /// the layer. Its layout size has fractions on purpose, to make the widget's conversion to
    /// whole numbers visible.
    /// </summary>
    private sealed class ScreenHost : IFreezeScreenHost
    {
        public List<string> Calls { get; } = new();

        public Vector2 LayoutSize => new(1280.6f, 720.2f);

        public Transform? AddEmptyScreen(string name, int layer)
        {
            Calls.Add("open " + name + " " + layer);
            return new SceneObject("screen " + name).Transform;
        }

        public void CloseScreen(string name) => Calls.Add("close " + name);
    }
}
