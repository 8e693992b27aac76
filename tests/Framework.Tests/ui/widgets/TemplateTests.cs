/*
 * Checks QLWTemplate, which builds an object from a template, films it with its own camera into a
 * render texture and shows the result as a UI texture. A test opens a UIScope, registers the
 * models, builds elements with Make and then inspects the root object, the camera and the texture.
 * Elements share the static slot list QLWTemplate.Renders, so the order in which they are created
 * and destroyed decides their index and position. scope.Step advances frames, which live rendering
 * depends on.
 */
using System.Numerics;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.widgets;

public class TemplateTests
{
    /// <summary>Counts renders per camera and records the ambient colour each one saw.</summary>
    private sealed class RecordingRenderer : ICameraRenderer, IDisposable
    {
        public readonly List<Color> Ambient = new();

        /// <summary>
        /// The renderer is a static property, so creating an instance redirects camera renders to
        /// this list. Dispose sets it to null, not to the previous renderer, so instances must not
        /// be nested and need a using declaration.
        /// </summary>
        public RecordingRenderer() => CameraRendering.Renderer = this;

        /// <summary>
        /// The colour has to be read during the call, because it is swapped just for the render;
        /// afterwards the scene's own colour is back.
        /// </summary>
        public void Render(Camera camera, RenderTexture target) => Ambient.Add(RenderSettings.AmbientSkyColor);

        public void Dispose() => CameraRendering.Renderer = null;
    }

    private const string Cube = "Models/Cube.template";

    /// <summary>Object templates as resources (the asset id's extension is not part of the resource path).</summary>
    private static void RegisterModels()
    {
        EngineResources.RegisterTemplate("Models/Cube", o => o.AddComponent<MeshRenderer>());
        EngineResources.RegisterTemplate("Models/WithCamera", o =>
        {
            o.AddComponent<MeshRenderer>().Primitive = PrimitiveType.Sphere;
            // A camera on a child object lets a test check that a template's own camera is removed
            // before the element shows it.
            var eye = new SceneObject("Eye");
            eye.AddComponent<Camera>();
            eye.Transform.SetParent(o.Transform, false);
        });
    }

    /// <summary>
    /// The parameters are what the tests vary; the offset, rotation and scale are fixed and
    /// asserted as 3, 45 and 2 in the camera test. An offset of 3 puts the object between the clip
    /// planes at 0.2 and 10.
    /// </summary>
    private static QLWTemplate Make(string? template = Cube, float fov = 60, bool isStatic = true, QLWCameraMode mode = QLWCameraMode.Perspective, float width = 200, float height = 100) =>
        new(new QLWTemplateModel
        {
            Template = template, Width = width, Height = height, FOV = fov, Static = isStatic, CameraMode = mode,
            OffsetZ = 3, RotationY = 45, Scale = 2,
        });

    [Fact]
    public void Live_elements_take_free_slots_that_place_their_render_roots_apart()
    {
        using var scope = new UIScope();
        RegisterModels();
        QLWTemplate first = Make(), second = Make();

        SceneObject shared = QLWTemplate.QLWTemplateRenders!;
        Assert.Equal(QLWTemplate.RootName, shared.Name);
        Assert.Same(shared.Transform, first.RootObject!.Transform.Parent);
        // Position follows the slot: slot 0 sits at the origin and slot 1 is 20 units up the Y
        // axis.
        Assert.Equal((Vector3.Zero, new Vector3(0, 20, 0)), (first.RootObject.Transform.LocalPosition, second.RootObject!.Transform.LocalPosition));
        Assert.Equal("Render: " + Cube, first.RootObject.Name);

        first.Destroy();
        scope.Step();
        QLWTemplate third = Make();
        // The freed slot 0 is reused, and the second element keeps index 1. The list is therefore
        // not compacted on removal, which would leave a live root at a position that no longer
        // matches its index.
        Assert.Equal(0, QLWTemplate.Renders.IndexOf(third));
        Assert.Equal(Vector3.Zero, third.RootObject!.Transform.LocalPosition);
        Assert.Equal(1, QLWTemplate.Renders.IndexOf(second));
    }

    /// <summary>
    /// A perspective angle of 0 is raised to 0.01, while 4 passes through unchanged. In both modes
    /// the one model value ends up in FieldOfView and in OrthographicSize.
    /// </summary>
    [Theory]
    [InlineData(QLWCameraMode.Perspective, 0f, 0.01f)]
    [InlineData(QLWCameraMode.Ortographic, 4f, 4f)]
    public void The_render_camera_and_object_take_the_models_values(QLWCameraMode mode, float fov, float expected)
    {
        using var scope = new UIScope();
        RegisterModels();
        QLWTemplate element = Make(fov: fov, mode: mode);

        Camera camera = element.RenderCamera!;
        Assert.Equal((0.2f, 10f, new Color32(0, 0, 0, 0)), (camera.NearClipPlane, camera.FarClipPlane, camera.BackgroundColor));
        Assert.Equal((mode == QLWCameraMode.Ortographic, expected, expected), (camera.Orthographic, camera.FieldOfView, camera.OrthographicSize));
        int layer = LayerMask.NameToLayer(QLWTemplate.RenderLayer);
        // The mask has the single bit of the render layer, and the shown object is on that layer,
        // so the camera leaves out objects on other layers.
        Assert.Equal(1 << layer, camera.CullingMask);

        SceneObject shown = element.GetDisplayedObject()!;
        Assert.Equal(layer, shown.Layer);
        Assert.Equal(new Vector3(0, 0, 3), shown.Transform.LocalPosition);
        Assert.Equal(45f, shown.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), shown.Transform.LocalScale);

        // The render texture has the element's on-screen size and is what the texture widget shows.
        RenderTexture target = camera.TargetTexture!;
        Assert.Equal((200, 100, 24), (target.Width, target.Height, target.DepthBits));
        Assert.Same(target.Texture, element.UISceneObject!.GetComponent<TextureWidget>()!.MainTexture);
        Assert.Same(target.Texture, element.Texture);

        // Sizes from UI files are bounded.
        var huge = Make(width: 1e7f, height: float.PositiveInfinity);
        RenderTexture big = huge.RenderCamera!.TargetTexture!;
        Assert.Equal((QLWTemplate.MaxRenderSize, QLWTemplate.MaxRenderSize), (big.Width, big.Height));
        // This element holds slot 1. Destroying it frees the slot at once, without a frame step,
        // which is why the copy below gets index 1 and not 2.
        huge.Destroy();

        // A copy takes the same settings and gets its own slot.
        var copy = new QLWTemplate(element);
        // The copy's FOV is compared with the bounded value, so in the perspective case the
        // element itself reports 0.01 and not the 0 it was given.
        Assert.Equal((Cube, mode, expected), (copy.Template, copy.CameraMode, copy.FOV));
        Assert.Equal(1, QLWTemplate.Renders.IndexOf(copy));
    }

    /// <summary>
    /// Four ways to have nothing to render: an empty id, an id with no registered template, a width
    /// of 0.3 that is positive but below one pixel, and a height of 0.
    /// </summary>
    [Theory]
    [InlineData("", 200f, 100f)]
    [InlineData("Models/Missing.template", 200f, 100f)]
    [InlineData(Cube, 0.3f, 100f)]
    [InlineData(Cube, 200f, 0f)]
    public void A_missing_template_or_an_empty_rect_shows_nothing_and_retries_later(string template, float width, float height)
    {
        using var scope = new UIScope();
        RegisterModels();
        // Compared again after the failed starts, which must leave the pool of render textures as
        // it was.
        int pooled = RenderTexture.PooledCount;
        QLWTemplate element = Make(template, width: width, height: height);

        // A failed start still leaves a root object under a special name, so RootObject is not
        // null here even though the camera and texture are.
        Assert.Equal(QLWTemplate.NotFoundName, element.RootObject!.Name);
        Assert.Null(element.GetDisplayedObject());
        Assert.Null(element.RenderCamera);
        Assert.Null(element.Texture);
        Assert.False(element.StartRendering(null, QLWTemplate.RenderLayer));
        Assert.Equal(pooled, RenderTexture.PooledCount);

        // Given a size and a template, the next start renders.
        element.Width = 50;
        element.Height = 50;
        element.Update();
        element.Template = Cube;
        Assert.NotNull(element.GetDisplayedObject());
        Assert.Equal(50, element.RenderCamera!.TargetTexture!.Width);
    }

    [Fact]
    public void A_static_element_renders_once_until_it_is_made_live()
    {
        using var scope = new UIScope();
        RegisterModels();
        using var renderer = new RecordingRenderer();
        QLWTemplate element = Make();
        Camera camera = element.RenderCamera!;
        // A static element renders once while it is being built and leaves its camera disabled, so
        // later frames add nothing to the count.
        Assert.Equal((1, false), (camera.RenderCount, camera.Enabled));

        // Rotation and scale reach the object straight away, but the count stays at 1: the static
        // picture is not redrawn for them.
        element.SceneObjectRotation = new Vector3(0, 90, 0);
        element.Scale = 3;
        scope.Step(3);
        Assert.Equal(90f, element.GetDisplayedObject()!.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(3, 3, 3), element.GetDisplayedObject()!.Transform.LocalScale);
        Assert.Equal(1, camera.RenderCount);

        element.IsStatic = false;
        // Going live does not render by itself. The next three frames add one render each, so the
        // count goes from 1 to 4.
        Assert.Equal(1, camera.RenderCount);
        scope.Step(3);
        Assert.Equal(4, camera.RenderCount);

        element.FOV = 30;
        element.BackgroundColor = new Color(1, 0, 0, 1);
        Assert.Equal((30f, new Color32(255, 0, 0, 255)), (camera.FieldOfView, camera.BackgroundColor));
    }

    [Fact]
    public void Renders_swap_the_ambient_colour_and_put_it_back()
    {
        using var scope = new UIScope();
        RegisterModels();
        using var renderer = new RecordingRenderer();
        // Differs from both colours the renderer is expected to record, so a missing swap or a
        // missing restore would show up.
        var scene = new Color(0.5f, 0.25f, 0.125f, 1f);
        RenderSettings.AmbientSkyColor = scene;

        QLWTemplate element = Make();
        // The static first render happens before the camera component started: its settings are all zero.
        Assert.Equal(new Color(0, 0, 0, 0), Assert.Single(renderer.Ambient));
        Assert.Equal(scene, RenderSettings.AmbientSkyColor);

        element.IsStatic = false;
        scope.Step(2);
        // By now the camera component has started and its ambient colour has an alpha of 1, the
        // one difference from the first recorded colour.
        Assert.Equal(new Color(0, 0, 0, 1), renderer.Ambient[^1]);
        Assert.Equal(scene, RenderSettings.AmbientSkyColor);
        Assert.True(element.RenderCamera!.RenderCount > 1);
    }

    [Fact]
    public void Changing_the_template_rebuilds_the_render_and_frees_the_old_picture()
    {
        using var scope = new UIScope();
        RegisterModels();
        QLWTemplate element = Make();
        SceneObject oldRoot = element.RootObject!;
        Texture2D oldPicture = element.Texture!;

        element.Template = "Models/WithCamera.template";
        scope.Step();
        // Engine objects convert to bool, and a destroyed one gives false although the C#
        // reference is not null. Assert.Null would therefore not detect the destruction.
        Assert.False(oldRoot);
        Assert.False(oldPicture);
        Assert.NotSame(oldRoot, element.RootObject);
        Assert.True(element.Texture);

        // The template's own camera went: only the element's camera renders it.
        SceneObject shown = element.GetDisplayedObject()!;
        Assert.Null(shown.GetComponentInChildren<Camera>(true));
        Assert.Equal(0, shown.Transform.ChildCount);

        // The picture and its render texture are held in locals so that they can still be examined
        // once the element is destroyed.
        Texture2D picture = element.Texture!;
        RenderTexture target = element.RenderCamera!.TargetTexture!;
        element.Destroy();
        scope.Step();
        Assert.False(picture);
        Assert.False(element.RootObject);
        Assert.DoesNotContain(element, QLWTemplate.Renders);
        Assert.False(target.IsTemporary);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Disabling_the_element_drops_the_render_unless_it_is_kept(bool keep)
    {
        using var scope = new UIScope();
        RegisterModels();
        QLWTemplate element = Make();
        element.KeepObject = keep;
        SceneObject root = element.RootObject!;
        RenderTexture target = element.RenderCamera!.TargetTexture!;

        element.UISceneObject!.SetActive(false);
        // There is no frame step in between, so the root must be gone, or kept, as soon as
        // SetActive returns.
        Assert.Equal(keep, (bool)root);
        Assert.Equal(keep, target.IsTemporary);
        // Holds in both cases: even a kept render reports no displayed object while the element is
        // inactive.
        Assert.Null(element.GetDisplayedObject());

        element.UISceneObject.SetActive(true);
        scope.Step();
        // A kept root is reused on enabling, whereas a dropped one is replaced by a new root with
        // a newly built object.
        if (keep)
        {
            Assert.Same(root, element.RootObject);
        }
        else
        {
            Assert.NotSame(root, element.RootObject);
            Assert.NotNull(element.GetDisplayedObject());
        }
    }
}
