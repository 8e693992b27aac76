/*
 * Checks which 3D layer a sort behaviour ends up with for three kinds of target: a toggle, a
 * container that already has a layer, and a window that has none. Targets are set first and the
 * engine is then stepped, as the behaviours do their set-up during those steps.
 */
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.widgets;

public class SortBehaviourTests
{
    [Fact]
    public void The_behaviour_uses_the_targets_3D_layer_or_builds_it_once()
    {
        using var scope = new UIScope();
        // The layer's window definition must be registered before stepping, because the third
        // behaviour builds its layer from it.
        scope.Manager.RegisterWindow([new QLWContainerModel { Id = "3DLayer", Children = [new QLWContainerModel { Id = "Layer3D" }] }], "UI/Layer.qlw");
        var plain = new SceneObject("plain").AddComponent<QLWSortBehavior>();
        plain.Target = new QLWToggle();
        var owning = new SceneObject("owning").AddComponent<QLWSortBehavior>();
        var withLayer = new QLWContainer { Id = "WithLayer" };
        // The id is what marks this child as the layer to reuse.
        QLWElement existing = withLayer.AddChild(new QLWContainer { Id = "3DLayer" });
        owning.Target = withLayer;
        var building = new SceneObject("building").AddComponent<QLWSortBehavior>();
        var window = new QLWContainer(new QLWContainerModel { Id = "Window" });
        window.SceneObjectParent = scope.Manager.UIRoot;
        window.AddPanel();
        building.Target = window;
        building.Type = QLWSortBehavior.RenderType.BACK;

        // Several frames are run, so a behaviour that built its layer again on a later step would
        // leave more than one child.
        scope.Step(3);

        // A target that gets no layer still counts as initialised.
        Assert.True(plain.Initialized);
        Assert.Null(plain.Layer);
        Assert.Same(existing, owning.Layer);
        Assert.Single(withLayer.Children);
        Assert.Equal("3DLayer", Assert.Single(window.Children).Id);
        Assert.Same(window.FindChild(0), building.Layer);
    }
}
