/*
 * Checks how UIUtils connects the tree of elements with the tree of engine scene objects: finding
 * an element from its object, measuring it, creating it under a root or from a pool, and hanging
 * plain engine objects into a container. Results are mostly compared by identity, because an equal
 * id or name would not prove that the right instance was found. OpenWindow supplies the Shop,
 * Panel, Buy tree for the lookup and measure tests, and RegisterChest supplies a three-level
 * template for the container tests. Windows and templates have to be registered before they are
 * asked for by id or path, and the root scale is set before an object is added, since the added
 * object's scale is worked out from it.
 */
using System.Numerics;
using Framework.Pool;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.scroll;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.utils;

/// <summary>Elements found from their objects, on-screen measures, dynamic windows, pooled creation and engine objects in containers.</summary>
public class SceneObjectUtilsTests
{
    /// <summary>
    /// Registers the Shop model first, because OpenWindow finds it by id. The measure test depends
    /// on Buy's numbers: position 30, 40 inside Panel and width 50.
    /// </summary>
    private static QLWContainer OpenWindow(UIScope scope)
    {
        scope.Manager.RegisterWindow(
            [new QLWContainerModel
            {
                Id = "Shop",
                Width = 400,
                Height = 400,
                Children = [new QLWContainerModel { Id = "Panel", Width = 200, Height = 200, Children = [new QLWContainerModel { Id = "Buy", Width = 50, Height = 20, X = 30, Y = 40 }] }],
            }],
            "UI/Shop.qlw");
        return scope.Manager.OpenWindow("Shop");
    }

    [Fact]
    public void An_object_of_the_ui_gives_its_element_by_the_path_from_its_window_and_others_give_none()
    {
        using var scope = new UIScope();
        QLWContainer shop = OpenWindow(scope);
        // Buy lies two levels below the window, so the search must go deeper than direct children.
        QLWElement buy = shop.FindChild("Buy", true)!;

        Assert.Same(shop, UIUtils.GetQLWElement(shop.UISceneObject));
        Assert.Same(buy, UIUtils.GetQLWElement(buy.UISceneObject));
        Assert.Same(buy.Parent, UIUtils.GetQLWElement(buy.Parent!.UISceneObject));

        var loose = new SceneObject("Loose");
        // The name matches a real element on purpose: a lookup by name alone would find Buy, but
        // this object has no window above it and must give null.
        var child = new SceneObject("Buy");
        child.Transform.SetParent(loose.Transform, false);
        Assert.Null(UIUtils.GetQLWElement(child));
        Assert.Null(UIUtils.GetQLWElement(loose));
        Assert.Null(UIUtils.GetQLWElement(null));
        // This object hangs below Buy's object without belonging to an element. The lookup must
        // give null and not fall back to the nearest element above.
        var stray = new SceneObject("Stray");
        stray.Transform.SetParent(buy.UISceneObject!.Transform, false);
        Assert.Null(UIUtils.GetQLWElement(stray));
    }

    [Fact]
    public void Relative_positions_and_on_screen_widths_are_in_layout_units()
    {
        using var scope = new UIScope();
        // The on-screen measures are taken with a camera on the UI root, which is added before the
        // window opens.
        scope.Manager.UIRoot!.AddComponent<UICamera>();
        QLWContainer shop = OpenWindow(scope);
        QLWElement panel = shop.FindChild("Panel", true)!;
        QLWElement buy = shop.FindChild("Buy", true)!;
        scope.Step();

        // The result equals Buy's X and Y in its model, so it can be compared with layout values
        // without converting from world units.
        Vector2 relative = UIUtils.GetRelativePos(buy, panel);
        Assert.Equal(30, relative.X, 2);
        Assert.Equal(40, relative.Y, 2);

        Assert.Equal(50, UIUtils.GetRealWidth(buy), 1);
        // Only the parent is scaled, so the width has to take in the scale of ancestors: 50 * 2 =
        // 100.
        UIUtils.SetScale(panel, 2);
        Assert.Equal(100, UIUtils.GetRealWidth(buy), 1);
    }

    [Fact]
    public void A_dynamic_element_is_built_under_the_dynamic_root()
    {
        using var scope = new UIScope();
        // The root is registered next to Toast but never opened by the test; asking the manager
        // for DynamicUIRoot is enough to get it.
        scope.Manager.RegisterWindow([new QLWContainerModel { Id = "DynamicUIRoot" }, new QLWContainerModel { Id = "Toast", Width = 10, Height = 10 }], "UI/Dynamic.qlw");

        QLWContainer toast = UIUtils.CreateDynamicElement("Toast");

        Assert.Same(scope.Manager.DynamicUIRoot.UISceneObject!.Transform, toast.UISceneObject!.Transform.Parent);
        Assert.Equal("Toast", toast.Id);
    }

    [Fact]
    public void Under_an_active_pool_context_created_elements_come_from_the_pool_of_their_window()
    {
        using var scope = new UIScope();
        ScrollFixture.RegisterItems(scope, ("Row", 100, 20));
        var first = new QLWContainer(new QLWContainerModel { Id = "First" });
        var second = new QLWContainer(new QLWContainerModel { Id = "Second" });
        // The order matters: activating a manager makes CurrentContextManager available, and a
        // numbered context must then be active on it before CreateElement draws from a pool.
        PoolContextManager.ActivateContextManager("Screen");
        PoolContextManager pools = PoolContextManager.CurrentContextManager!;
        pools.ActivateContext(1);

        QLWElement row = UIUtils.CreateElement(first, "Row")!;
        Assert.Same(first, row.Parent);
        Assert.Equal("Row", row.Id);
        // The row goes back hidden, so that the check for Visible below proves that reuse shows it
        // again.
        row.Visible = false;
        // Releasing context 1 is what frees the row. Context 2 then receives the same instance, so
        // the pool is not tied to the context number.
        pools.ReleaseContext(1);
        pools.ActivateContext(2);
        QLWElement again = UIUtils.CreateElement(second, "Row")!;

        Assert.Same(row, again);
        Assert.Same(second, again.Parent);
        Assert.True(again.Visible);
        // Reuse has to move the scene object as well as the element's Parent, or the row would
        // stay under the first container's object.
        Assert.Same(second.UISceneObject!.Transform, again.UISceneObject!.Transform.Parent);

        pools.DeactivateContext();
        Assert.NotSame(row, UIUtils.CreateElement(new QLWContainer(new QLWContainerModel()), "Row"));
    }

    /// <summary>A template object with a renderer (one material), a child and a grandchild.</summary>
    private static void RegisterChest(string path) =>
        EngineResources.RegisterTemplate(path, o =>
        {
            o.AddComponent<MeshRenderer>().SharedMaterials = [new Material("Standard")];
            // Lid and Hinge lie at different depths, so a layer change that stops at direct
            // children is caught.
            var lid = new SceneObject("Lid");
            lid.Transform.SetParent(o.Transform, false);
            var hinge = new SceneObject("Hinge");
            hinge.Transform.SetParent(lid.Transform, false);
        });

    /// <summary>
    /// The id works with and without the .template ending, and both rows expect the clone's name to
    /// be free of it.
    /// </summary>
    [Theory]
    [InlineData("Models/Chest")]
    [InlineData("Models/Chest.template")]
    public void A_template_is_cloned_into_the_container_in_front_on_the_ui_layer_with_a_sort_behaviour(string template)
    {
        using var scope = new UIScope();
        RegisterChest("Models/Chest");
        // The clone makes up for the root's scale: 1 / 0.5 = 2 on each axis.
        scope.Manager.UIRoot!.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var box = new QLWContainer(new QLWContainerModel { Id = "Box" });
        var old = new QLWContainer(new QLWContainerModel { Id = "Old" });
        // Old is in the box beforehand to show that this call destroys the elements already there.
        box.AddChild(old);
        int ui = LayerMask.NameToLayer("UI Layer");

        SceneObject chest = UIUtils.AddTemplateToContainer(template, box, true, true, 1234)!;

        Assert.Same(box.UISceneObject!.Transform, chest.Transform.Parent);
        Assert.Equal("Chest(Clone)", chest.Name);
        Assert.Equal(new Vector3(2, 2, 2), chest.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 0, -130), chest.Transform.LocalPosition);
        // The queue is set on this path; the form that takes a local position, tested further
        // down, leaves the material's queue as it was.
        Assert.Equal(3000, chest.GetComponent<MeshRenderer>()!.SharedMaterials[0].RenderQueue);
        Assert.Equal([ui, ui, ui], new[] { chest.Layer, chest.Transform.Find("Lid")!.SceneObject.Layer, chest.Transform.Find("Lid/Hinge")!.SceneObject.Layer });
        QLWSortBehavior sort = chest.GetComponent<QLWSortBehavior>()!;
        Assert.Same(box, sort.Target);
        Assert.Equal(QLWSortBehavior.RenderType.FRONT, sort.Type);
        Assert.True(old.IsDestroyed);
    }

    [Fact]
    public void A_missing_template_adds_a_hidden_cube_and_a_custom_clone_function_is_used_when_it_gives_an_object()
    {
        using var scope = new UIScope();
        RegisterChest("Models/Chest");
        var box = new QLWContainer(new QLWContainerModel { Id = "Box" });

        // A template that can't be found yields a named placeholder, not null, so the caller still
        // gets an object. It is inactive, so the cube stays out of sight, and it gets no sort
        // behaviour.
        SceneObject missing = UIUtils.AddTemplateToContainer("Models/None", box, false, false, 0)!;
        Assert.Equal("MissingReference from AddTemplateToContainer", missing.Name);
        Assert.False(missing.ActiveSelf);
        Assert.Equal(PrimitiveType.Cube, missing.GetComponent<MeshRenderer>()!.Primitive);
        Assert.Null(missing.GetComponent<QLWSortBehavior>());
        // Ids that climb out of their folder are refused by the asset manager: they get the placeholder too.
        Assert.Equal("MissingReference from AddTemplateToContainer", UIUtils.AddTemplateToContainer("../Models/Chest", box, false, false, 0)!.Name);
        // Here the climb is in the middle: the id resolves to ../Models/Chest. Looking only at the
        // start of the id would let it through.
        Assert.Equal("MissingReference from AddTemplateToContainer", UIUtils.AddTemplateToContainer("Models/../../Models/Chest", box, false, false, 0)!.Name);

        object? seen = null;
        // Three different scales show that each axis is divided separately and that the object's
        // own scale of 2 counts: 2 / 0.25 = 8, 2 / 0.5 = 4 and 2 / 1 = 2.
        scope.Manager.UIRoot!.Transform.LocalScale = new Vector3(0.25f, 0.5f, 1);
        SceneObject custom = UIUtils.AddTemplateToContainerCustom(asset =>
        {
            // Kept to prove that the function receives the loaded scene object and not the path.
            seen = asset;
            var made = new SceneObject("Made");
            made.Transform.LocalScale = new Vector3(2, 2, 2);
            return made;
        }, "Models/Chest", box, false, true, 0)!;
        Assert.Equal("Made", custom.Name);
        Assert.Equal(new Vector3(8, 4, 2), custom.Transform.LocalScale);
        Assert.IsType<SceneObject>(seen);
        Assert.Same(box.UISceneObject!.Transform, custom.Transform.Parent);

        // The template exists this time, so the placeholder is due to the function: one that
        // returns null and one that is itself null end the same way, with the Custom method's name
        // in the text.
        SceneObject refused = UIUtils.AddTemplateToContainerCustom(_ => null, "Models/Chest", box, false, false, 0)!;
        SceneObject noFunction = UIUtils.AddTemplateToContainerCustom(null, "Models/Chest", box, false, false, 0)!;
        Assert.Equal(["MissingReference from AddTemplateToContainerCustom", "MissingReference from AddTemplateToContainerCustom"], new[] { refused.Name, noFunction.Name });
        Assert.False(refused.ActiveSelf);
    }

    [Fact]
    public void An_object_placed_at_a_local_position_gets_no_queue_and_no_sort_and_a_missing_container_only_changes_layers()
    {
        using var scope = new UIScope();
        var box = new QLWContainer(new QLWContainerModel { Id = "Box" });
        var obj = new SceneObject("Obj");
        // A known queue of 2000 makes any write to it visible after the call.
        obj.AddComponent<MeshRenderer>().SharedMaterials = [new Material("Standard") { RenderQueue = 2000 }];
        var child = new SceneObject("Child");
        child.Transform.SetParent(obj.Transform, false);
        int ui = LayerMask.NameToLayer("UI Layer");

        UIUtils.AddSceneObjectToContainer(obj, box, new Vector3(1, 2, 3));
        Assert.Same(box.UISceneObject!.Transform, obj.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
        Assert.Equal(2000, obj.GetComponent<MeshRenderer>()!.SharedMaterials[0].RenderQueue);
        Assert.Null(obj.GetComponent<QLWSortBehavior>());
        Assert.Equal((ui, ui), (obj.Layer, child.Layer));

        var alone = new SceneObject("Alone");
        var inner = new SceneObject("Inner");
        inner.Transform.SetParent(alone.Transform, false);
        // Without a container or a position, the object keeps its missing parent.
        UIUtils.AddSceneObjectToContainer(alone, null);
        Assert.Null(alone.Transform.Parent);
        // Only the descendants move to the UI layer; the object itself stays on layer 0.
        Assert.Equal((0, ui), (alone.Layer, inner.Layer));
        // The sort behaviour is still added, so code that reads it must be ready for a null
        // Target.
        Assert.Null(alone.GetComponent<QLWSortBehavior>()!.Target);
    }
}
