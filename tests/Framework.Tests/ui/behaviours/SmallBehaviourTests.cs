/*
 * Checks four small behaviours, each attached by name to an element that Element builds: a
 * clipping quad with a shared mask material, a panel added on demand, and two that forward engine
 * events to the element's script. A test creates a UIScope first, then calls OnInit to start the
 * behaviour, and steps the scope wherever work finishes in a later frame. Script handlers report
 * through the static UIRecorder.Calls, which those tests clear before use. Destruction is tested
 * as closely as creation, since references and subscriptions have to be given back.
 */
using System.Numerics;
using Behaviors;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.behaviours;

public class SmallBehaviourTests
{
    /// <summary>
    /// The id and size come back in the expectations: "Frame" in the recorded texts, 300 × 120 as
    /// the quad's scale. The caller still has to run OnInit.
    /// </summary>
    private static QLWContainer Element(string behaviour, string? script = null) => new(new QLWContainerModel
    {
        Id = "Frame",
        Width = 300,
        Height = 120,
        Script = script,
        QLWBehaviors = [new QLWBehaviorModel(behaviour)],
    });

    /// <summary>Serves the mask material as a built-in resource and counts the loads.</summary>
    private static Func<int> ServeMaskMaterial()
    {
        int loads = 0;
        var material = new Material("UI/Mask");
        EngineResources.Loaders.Add((path, type) =>
        {
            if (path != "Material/UIMaskMat")
            {
                return null;
            }
            loads++;
            return material;
        });
        // A function is returned, not a number, so that a test reads the count as it stands at the
        // time of asking.
        return () => loads;
    }

    [Fact]
    public void Clip3DElements_places_its_quad_once_the_collider_is_gone_and_gives_the_material_back_on_destroy()
    {
        using var scope = new UIScope();
        ServeMaskMaterial();
        QLWContainer elt = Element("Clip3DElements");
        // A z other than zero shows that the element's depth enters the placement: the quad is
        // expected at 197, which is 200 more than −3.
        elt.UISceneObject!.Transform.LocalPosition = new Vector3(0, 0, -3);
        elt.OnInit();
        var clip = Assert.IsType<Clip3DElements>(Assert.Single(elt.QLWBehaviors));
        SceneObject quad = clip.ClippingPlane!;
        Assert.Equal(("Clip3DElement", 5), (quad.Name, quad.Layer));
        Assert.NotNull(quad.GetComponent<MeshRenderer>());

        // The collider goes at the end of the first frame; the placement sees that at the end of the next.
        scope.Step();
        Assert.Null(quad.Transform.Parent);
        Assert.Null(quad.GetComponent<Collider>());
        scope.Step();
        Assert.Same(elt.UISceneObject!.Transform, quad.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, 197), quad.Transform.LocalPosition);
        // The quad takes the element's width and height as its scale.
        Assert.Equal(new Vector3(300, 120, 1), quad.Transform.LocalScale);

        // The material is loaded asynchronously, so the frame in which it arrives is not fixed.
        Assert.True(scope.StepUntil(() => clip.MaskMaterial != null));
        Assert.Same(clip.MaskMaterial, Assert.Single(quad.GetComponent<MeshRenderer>()!.SharedMaterials));
        // A forced second initialisation has to keep the existing quad instead of making another.
        elt.OnInit(force: true);
        Assert.Same(quad, clip.ClippingPlane);

        // Two behaviours hold two references; each destroy gives one back.
        QLWContainer second = Element("Clip3DElements");
        second.OnInit();
        var other = (Clip3DElements)second.QLWBehaviors[0];
        Assert.True(scope.StepUntil(() => other.MaskMaterial != null));
        Assert.Equal(2, scope.Assets.GetAssetInfo(Clip3DElements.MaskMaterialId)!.RefCount);
        elt.Destroy();
        scope.Step();
        Assert.Equal(1, scope.Assets.GetAssetInfo(Clip3DElements.MaskMaterialId)!.RefCount);
        second.Destroy();
        scope.Step();
        // With the last reference returned, the cache drops the entry altogether instead of
        // keeping it at zero.
        Assert.Null(scope.Assets.GetAssetInfo(Clip3DElements.MaskMaterialId));
        Assert.True(quad.IsDestroyed);
    }

    [Fact]
    public void Clip3DElements_destroyed_before_its_material_arrives_gives_the_reference_back_when_it_does()
    {
        using var scope = new UIScope();
        Func<int> loads = ServeMaskMaterial();
        // A batch ahead in the queue holds the material's load back until the next frame.
        scope.WriteFile("Data/Ahead.txt", "ahead");
        scope.Assets.GetAssetAsync("Data/Ahead.txt", new global::Framework.AssetManagement.AssetHandler(_ => { }));
        QLWContainer elt = Element("Clip3DElements");
        elt.OnInit();
        var clip = (Clip3DElements)elt.QLWBehaviors[0];
        SceneObject quad = clip.ClippingPlane!;
        // An immediate destroy removes the behaviour while its request is still queued; the zero
        // load count confirms that the material has not been asked for yet.
        EngineObject.DestroyImmediate(clip);
        Assert.Equal(0, loads());

        // The queued load still runs without its behaviour, and the further step gives its
        // completion time to be handled.
        Assert.True(scope.StepUntil(() => loads() > 0));
        scope.Step();
        // The cache does not count the load that first brings an asset in, so giving back the one
        // reference this behaviour took leaves the entry at -1: exactly one release, never two.
        Assert.Equal(-1, scope.Assets.GetAssetInfo(Clip3DElements.MaskMaterialId)!.RefCount);
        // The late material must not be stored in the destroyed behaviour, nor may the quad stay
        // behind under the element.
        Assert.Null(clip.MaskMaterial);
        Assert.True(quad.IsDestroyed);
        Assert.Equal(0, elt.UISceneObject!.Transform.ChildCount);
    }

    [Fact]
    public void GiveNewUIPanel_adds_a_panel_five_queues_up_only_where_there_is_none()
    {
        using var scope = new UIScope();
        QLWContainer bare = Element("GiveNewUIPanel");
        bare.OnInit();
        Panel panel = bare.UISceneObjectPanel!;
        // 3005 is five above 3000, the starting queue that the element's own panel shows below.
        Assert.Equal((RenderQueueMode.StartAt, 3005), (panel.RenderQueue, panel.StartingRenderQueue));

        QLWContainer owned = Element("GiveNewUIPanel");
        Panel own = owned.AddPanel();
        owned.OnInit();
        // A panel that is already there is kept, and its queue mode and start are left as they
        // were.
        Assert.Same(own, owned.UISceneObjectPanel);
        Assert.Equal((RenderQueueMode.Automatic, 3000), (own.RenderQueue, own.StartingRenderQueue));
    }

    [Fact]
    public void SceneLoadingCallback_tells_the_script_every_scene_name_until_it_is_destroyed()
    {
        using var scope = new UIScope();
        UIRecorder.Calls.Clear();
        // The scenes need no content, since the test is about their names alone.
        EngineScenes.Register("Forest", _ => { });
        EngineScenes.Register("Cave", _ => { });
        QLWContainer elt = Element(
            "SceneLoadingCallback",
            "void OnSceneLoaded(QLWContainer e, string sceneName) { UIRecorder.Add(\"loaded \" + sceneName); }");
        elt.OnInit();

        EngineScenes.LoadScene("Forest", LoadSceneMode.Additive);
        scope.Step();
        EngineScenes.LoadScene("Cave", LoadSceneMode.Additive);
        // No step follows the second load, so the script hears of a scene within LoadScene itself.
        Assert.Equal(["loaded Forest", "loaded Cave"], UIRecorder.Calls);

        elt.Destroy();
        scope.Step();
        // "Forest" was reported before; the count staying at 2 shows that the destroyed behaviour
        // no longer listens.
        EngineScenes.LoadScene("Forest", LoadSceneMode.Additive);
        Assert.Equal(2, UIRecorder.Calls.Count);
    }

    [Fact]
    public void EngineEventsBehaviour_forwards_focus_pause_visibility_and_enabling_with_their_state()
    {
        using var scope = new UIScope();
        UIRecorder.Calls.Clear();
        QLWContainer elt = Element(
            "EngineEventsBehaviour",
            "void OnEngineApplicationFocus(QLWContainer e, bool focus) { UIRecorder.AddValue(\"focus\", e, focus); }"
            + " void OnEngineApplicationPause(QLWContainer e, bool pause) { UIRecorder.AddValue(\"pause\", e, pause); }"
            + " void OnEngineBecameVisible(QLWContainer e, bool visible) { UIRecorder.AddValue(\"visible\", e, visible); }"
            + " void OnEngineEnable(QLWContainer e, bool enable) { UIRecorder.AddValue(\"enable\", e, enable); }");
        elt.OnInit();
        var events = Assert.IsType<EngineEventsBehaviour>(Assert.Single(elt.QLWBehaviors));
        // Visibility is reported by a renderer, which the element lacks until now. The step and
        // the clearing keep start-up reports out of the comparison.
        Renderer renderer = elt.UISceneObject!.AddComponent<Renderer>();
        scope.Step();
        UIRecorder.Calls.Clear();

        EngineLoop.SetFocus(false);
        EngineLoop.SetFocus(true);
        EngineLoop.SetPause(true);
        EngineLoop.SetPause(false);
        renderer.ReportVisibility(true);
        renderer.ReportVisibility(true);
        renderer.ReportVisibility(false);
        events.Enabled = false;
        events.Enabled = true;
        // Deactivating the object disables the behaviour too, although its own Enabled is still
        // true, and gives the last "enable" entry.
        elt.UISceneObject.SetActive(false);
        scope.Step();

        // Ten changes give nine entries, because the repeated visible report is dropped.
        Assert.Equal(
            [
                "focus(Frame,False)", "focus(Frame,True)", "pause(Frame,True)", "pause(Frame,False)",
                "visible(Frame,True)", "visible(Frame,False)", "enable(Frame,False)", "enable(Frame,True)",
                "enable(Frame,False)",
            ],
            UIRecorder.Calls);
    }
}
