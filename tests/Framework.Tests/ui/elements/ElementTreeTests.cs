/*
 * Checks how element trees are built, searched, changed, copied and destroyed. QLWFactory turns
 * models into elements, looking up templates through TemplateCacheManager, and WindowInfo.GetCopy
 * turns a whole window model into a live tree whose elements share one RootWindow. References add
 * a step: they take content from a window registered with the scope's manager, so registration has
 * to come before resolving. Template loaders and UIRecorder.Calls are static, so the tests that
 * touch them clean up or clear them.
 */
using System.Text;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.elements;

public class ElementTreeTests
{
    /// <summary>Root holds Panel (OkButton, Title, an element without Id) and Body (A, B, Title).</summary>
    private static QLWContainerModel Window() => new()
    {
        Id = "Root",
        Children =
        [
            new QLWContainerModel { Id = "Panel", Children = [new QLWToggleModel { Id = "OkButton" }, new QLWLabelModel { Id = "Title" }, new QLWLabelModel()] },
            new QLWContainerModel { Id = "Body", Children = [new QLWLabelModel { Id = "A" }, new QLWLabelModel { Id = "B" }, new QLWLabelModel { Id = "Title" }] },
        ],
    };

    /// <summary>
    /// Pairs each model class with the exact element class it must produce. A new model type needs
    /// a row here as well as in the factory.
    /// </summary>
    public static TheoryData<QLWElementModel, Type> Rows => new()
    {
        { new QLWContainerModel(), typeof(QLWContainer) },
        { new QLWToggleModel(), typeof(QLWToggle) },
        { new QLWLabelModel(), typeof(QLWLabel) },
        { new QLWImageModel(), typeof(QLWImage) },
        { new QLWButtonModel(), typeof(QLWButton) },
        { new QLWEditTextModel(), typeof(QLWEditText) },
        { new QLWProgressBarModel(), typeof(QLWProgressBar) },
        { new QLWScrollBarModel(), typeof(QLWScrollBar) },
        { new QLWSpriteModel(), typeof(QLWSprite) },
        { new QLWScrollAreaModel(), typeof(QLWScrollArea) },
        { new QLWTemplateModel(), typeof(QLWTemplate) },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_factory_builds_the_exact_class_of_each_model_on_its_default_template(QLWElementModel model, Type elementType)
    {
        using var scope = new UIScope();

        QLWElement element = QLWFactory.Create(model);

        // Compares the exact type, so a subclass of the expected element would fail.
        Assert.Equal(elementType, element.GetType());
        // Only the start of the scene object's name has to be the template name.
        Assert.StartsWith(TemplateCacheManager.GetDefaultTemplate(elementType), element.UISceneObject!.Name, StringComparison.Ordinal);
        Assert.Equal("2DUI", element.UISceneObject.Tag);
    }

    [Fact]
    public void A_model_class_without_a_row_is_not_a_valid_type()
    {
        using var scope = new UIScope();

        // A model without a row is refused with its full type name instead of falling back to a
        // more general element.
        var error = Assert.Throws<ArgumentException>(() => QLWFactory.Create(new QLWSkeletonModel()));

        Assert.Equal("QuilWin.QLWSkeletonModel is not a valid QLW type", error.Message);
        Assert.Throws<ArgumentException>(() => QLWFactory.Create(new Tessaro.Framework.Tests.script.Support.QsButtonModel()));
    }

    /// <summary>
    /// The trailing slash makes no difference to the probed path. With a null folder only the
    /// built-in location is tried.
    /// </summary>
    [Theory]
    [InlineData("UI/Skins/", new[] { "UI/Skins/Panel", "GUI/Templates/Panel" })]
    [InlineData("UI/Skins", new[] { "UI/Skins/Panel", "GUI/Templates/Panel" })]
    [InlineData(null, new[] { "GUI/Templates/Panel" })]
    public void A_style_is_looked_up_in_the_configured_folder_then_the_built_in_one_and_a_miss_is_remembered(string? folder, string[] probed)
    {
        using var scope = new UIScope();
        var seen = new List<string>();
        // Notes each path it is asked for and returns null, so every lookup runs through all
        // locations and ends as a miss.
        Func<string, Type, object?> probe = (path, _) => { seen.Add(path); return null; };
        EngineResources.Loaders.Add(probe);
        try
        {
            TemplateCacheManager.Initialize(folder);

            Assert.Null(TemplateCacheManager.GetTemplate("Panel", typeof(QLWContainer)));
            // Asks for the same name with another element type. The path list does not grow, so
            // the miss is remembered by name alone, and the constructor below hits it too.
            Assert.Null(TemplateCacheManager.GetTemplate("Panel", typeof(QLWLabel)));
            var error = Assert.Throws<InvalidOperationException>(() => new QLWContainer(new QLWContainerModel { Style = "Panel" }));

            Assert.Equal(probed, seen);
            Assert.Equal("Failed to load template Panel", error.Message);
            // One warning for a null folder, even though three lookups took place.
            Assert.Equal(folder == null ? 1 : 0, scope.Log.Count(line => line.Contains("UITemplateDirectory is not set", StringComparison.Ordinal)));
        }
        finally
        {
            // The loader list is shared, so a probe left behind would keep recording lookups of
            // later tests.
            EngineResources.Loaders.Remove(probe);
        }
    }

    [Fact]
    public void Default_templates_follow_the_exact_class()
    {
        using var scope = new UIScope();

        Assert.Equal("QuilWin_Area", TemplateCacheManager.GetDefaultTemplate(typeof(QLWContainer)));
        Assert.Equal("QuilWin_EditText", TemplateCacheManager.GetDefaultTemplate(typeof(QLWEditText)));
        // A class without a default of its own gets the area template.
        Assert.Equal("QuilWin_Area", TemplateCacheManager.GetDefaultTemplate(typeof(QLWSkeleton)));
        // Changing the default affects containers created afterwards, which now carry a Sprite as
        // their widget.
        TemplateCacheManager.SetDefaultTemplate(typeof(QLWContainer), "QuilWin_Sprite");
        Assert.IsType<Sprite>(new QLWContainer().Widget);
    }

    [Fact]
    public void A_tree_keeps_file_order_paths_and_searches_by_the_rules()
    {
        using var scope = new UIScope();
        QLWContainer root = new WindowInfo(Window()).GetCopy();
        var panel = (QLWContainer)root.FindChild(0);
        var body = (QLWContainer)root.FindChild(1);

        Assert.Equal(["Panel", "Body"], root.Children.Select(c => c.Id));
        Assert.Equal("Body", root[1]!.Id);
        Assert.Same(root, body.FindChild(2).RootWindow);
        Assert.Equal("Root.Panel.OkButton", panel.FindChild("OkButton")!.ToString());
        // An element without an Id shows up as "null" in its path.
        Assert.Equal("Root.Panel.null", panel.FindChild(2).ToString());
        // Passing false limits the search to direct children, and A lies one level deeper.
        Assert.Null(root.FindChild("A", false));
        Assert.Same(body.FindChild(0), root.FindChild("A"));
        // Both Panel and Body hold a Title; the search finishes Panel's subtree first, so Panel's
        // wins.
        Assert.Same(panel.FindChild(1), root.FindChild("Title"));
        // Each of the eight descendants takes one depth: Panel and its three children, then Body
        // and its three.
        Assert.Equal(8, root.GetRelativeDepth());
        Assert.Same(panel.UISceneObject, panel.FindChild(0).SceneObjectParent);
        Assert.Throws<ArgumentOutOfRangeException>(() => root.FindChild(2));
        var print = new StringBuilder();
        // The start level 1 gives one dash, and each level below adds another. No line break
        // follows the last entry.
        body.GetHierarchyPrint(print, 1);
        Assert.Equal("*-Body (QLWContainer)\n*--A (QLWLabel)\n*--B (QLWLabel)\n*--Title (QLWLabel)", print.ToString());
    }

    [Fact]
    public void Children_move_insert_clamped_and_only_a_parent_removes_its_own()
    {
        using var scope = new UIScope();
        QLWContainer root = new WindowInfo(Window()).GetCopy();
        var panel = (QLWContainer)root.FindChild(0);
        var body = (QLWContainer)root.FindChild(1);
        var other = new QLWContainer { Id = "Other" };
        QLWElement a = body.FindChild(0);

        // Adding an element elsewhere takes it out of its old parent without a separate removal.
        // Its window becomes null because Other belongs to none.
        other.AddChild(a);
        Assert.Equal(["B", "Title"], body.Children.Select(c => c.Id));
        Assert.Same(other, a.Parent);
        Assert.Null(a.RootWindow);
        // Body holds two children at this point, so index 99 is clamped to 2, and the element
        // regains the window. Index -5 is clamped to 0 in the same way.
        body.InsertChild(a, 99);
        Assert.Equal(2, body.IndexOf(a));
        Assert.Same(root, a.RootWindow);
        body.InsertChild(new QLWLabel { Id = "First" }, -5);
        Assert.Equal("First", body.FindChild(0).Id);

        // Two distinct errors: the element has a different parent, or it has none at all.
        Assert.Equal("Element A is not child of Panel", Assert.Throws<InvalidOperationException>(() => panel.RemoveChild(a)).Message);
        Assert.Equal("Element Loose does not have parent", Assert.Throws<InvalidOperationException>(() => panel.RemoveChild(new QLWLabel { Id = "Loose" })).Message);
        // Removal only detaches; the element stays usable and is not destroyed.
        body.RemoveChild(a);
        Assert.Null(a.Parent);
        Assert.False(a.IsDestroyed);
    }

    [Fact]
    public void Destruction_runs_callbacks_behaviours_script_and_removal_in_order()
    {
        using var scope = new UIScope();
        UIRecorder.Calls.Clear();
        var model = new QLWContainerModel
        {
            Id = "Root",
            Children =
            [
                new QLWLabelModel
                {
                    Id = "Leaf",
                    QLWBehaviors = [new QLWBehaviorModel("Behaviors.RecordingBehaviour")],
                    Script = "void OnDestroy(QLWLabel sender, QLWContainer window) { UIRecorder.AddArgs(\"script.OnDestroy\", sender, window); }",
                },
            ],
        };
        QLWContainer root = new WindowInfo(model).GetCopy();
        QLWElement leaf = root.FindChild(0);
        SceneObject sceneObject = leaf.UISceneObject!;
        leaf.BeforeDestroy = e => UIRecorder.AddElement("before", e);
        leaf.BindDestroyEvent(() => UIRecorder.Add("repeat"), onlyOnce: false);
        // The text is built when the callback runs. "parent Root" in the expected list therefore
        // proves that the leaf is still attached at that moment and is removed only afterwards.
        leaf.BindDestroyEvent(() => UIRecorder.Add("once(parent " + (leaf.Parent?.Id ?? "none") + ")"));
        leaf.Set("key", 1);

        leaf.Dispose();
        // The second call must add nothing to the recorded list.
        leaf.Dispose();
        // Advances the scope before the checks, so the scene object is tested after a step has
        // passed.
        scope.Step();

        Assert.Equal(
            ["created(Leaf)", "before(Leaf)", "behaviour.Destroy(Leaf)", "script.OnDestroy(Leaf,Root)", "repeat", "once(parent Root)"],
            UIRecorder.Calls);
        Assert.True(leaf.IsDestroyed);
        Assert.Empty(root.Children);
        Assert.Null(leaf.Model);
        Assert.Null(leaf.Get("key"));
        // Relies on the scene object's conversion to bool: the variable still holds a reference,
        // but the object counts as gone.
        Assert.False(sceneObject);
        // On a destroyed element a one-time callback runs at once, while a repeating one is not
        // called, so "late once" remains the last entry.
        leaf.BindDestroyEvent(() => UIRecorder.Add("late once"));
        leaf.BindDestroyEvent(() => UIRecorder.Add("late repeat"), onlyOnce: false);
        Assert.Equal("late once", UIRecorder.Calls[^1]);
    }

    [Fact]
    public void A_property_bag_and_a_clone_keep_their_values()
    {
        using var scope = new UIScope();
        var label = new QLWLabel(new QLWLabelModel { Id = "L", X = 5, Anchor = "", StretchStyle = QLWStretch.Vertical }) { Tag = "t" };

        Assert.False(label.Has("x"));
        Assert.Null(label.Get("x"));
        label.Set("x", 3);
        Assert.Equal(3, label.Get("x"));
        // Keys are case-sensitive, and a missing key gives null instead of an error.
        Assert.Null(label.Get("X"));
        // An empty anchor text means no anchor. StretchStyle reads Both here even though the model
        // was given Vertical.
        Assert.Equal(AnchorBitfield.None, label.Anchor);
        Assert.Equal(QLWStretch.Both, label.StretchStyle);

        var copy = Assert.IsType<QLWLabel>(label.Clone());
        Assert.Equal(("L", 5f, "t"), (copy.Id, copy.X, copy.Tag));
        // A clone refers to the element it was copied from and has no model of its own, so code
        // handling clones must allow for a null Model.
        Assert.Same(label, copy.Element);
        Assert.Null(copy.Model);
        Assert.Equal("Invalid argument, element is not a QLWLabel (Parameter 'element')", Assert.Throws<ArgumentException>(() => new QLWLabel(new QLWContainer())).Message);
    }

    [Fact]
    public void A_reference_takes_the_first_child_of_its_window_and_overrides_its_placement()
    {
        using var scope = new UIScope();
        scope.Manager.RegisterWindow(
        [
            new QLWContainerModel
            {
                // The first child is the content a reference takes over. Its placement values
                // differ from the defaults so that any that leak through are noticed.
                Id = "Popup",
                Children = [new QLWLabelModel { Id = "Frame", Width = 300, Height = 120, X = 7, Color = "00FF00", Anchor = "Top", TopMargin = 9 }, new QLWLabelModel { Id = "Ignored" }],
            },
        ], "UI/Popup.qlw");

        // Id, position, anchor, margins and visibility come from the reference, so X is 0 and not
        // 7. Size and colour stay those of Frame, because the reference sets no colour and does
        // not allow resizing.
        QLWElement plain = new QLWReference(new QLWReferenceModel { Id = "Here", WindowId = "Popup", Visible = false }).Resolve();
        // AllowResize makes the reference's size count. It sets none, so its defaults of 200 by 50
        // replace 300 by 120.
        QLWElement recoloured = QLWFactory.Create(new QLWReferenceModel { Id = "Two", WindowId = "Popup", Color = "FF0000", AllowResize = true, Anchor = "Left", LeftMargin = 4 });
        QLWElement resolved = QLWFactory.Resolve("Popup");
        // The last argument keeps the anchor and margin of the content, Top and 9, where the plain
        // reference above clears them.
        QLWElement kept = QLWFactory.Resolve("Popup", null, false, true);

        Assert.IsType<QLWLabel>(plain);
        Assert.Equal(("Here", 0f, 300f, 120f, "00FF00", AnchorBitfield.None, 0f, false), (plain.Id, plain.X, plain.Width, plain.Height, plain.Color, plain.Anchor, plain.TopMargin, plain.Visible));
        Assert.Equal(("FF0000", 200f, 50f, AnchorBitfield.Left, 4f), (recoloured.Color, recoloured.Width, recoloured.Height, recoloured.Anchor, recoloured.LeftMargin));
        Assert.Equal(("Popup", 0f, 0f, 300f, 120f), (resolved.Id, resolved.X, resolved.Y, resolved.Width, resolved.Height));
        Assert.Equal((AnchorBitfield.Top, 9f), (kept.Anchor, kept.TopMargin));
        var error = Assert.Throws<InvalidOperationException>(() => QLWFactory.Resolve("Nope"));
        // The message carries the window name, an empty parent and the underlying lookup
        // exception.
        Assert.StartsWith("Factory could not resolve:\n\tWindow: 'Nope'\n\tParent \nSystem.Collections.Generic.KeyNotFoundException", error.Message);
    }

    [Fact]
    public void Windows_that_refer_to_each_other_are_refused_with_the_cycle_named()
    {
        using var scope = new UIScope();
        scope.Manager.RegisterWindow(
        [
            new QLWContainerModel { Id = "A", Children = [new QLWContainerModel { Id = "InA", Children = [new QLWReferenceModel { Id = "ToB", WindowId = "B" }] }] },
            new QLWContainerModel { Id = "B", Children = [new QLWReferenceModel { Id = "ToA", WindowId = "A" }] },
            new QLWContainerModel { Id = "Self", Children = [new QLWContainerModel { Children = [new QLWReferenceModel { WindowId = "Self" }] }] },
        ], "UI/Cycle.qlw");

        var cycle = Assert.Throws<InvalidOperationException>(() => QLWFactory.Resolve("A"));
        var self = Assert.Throws<InvalidOperationException>(() => QLWFactory.Resolve("Self"));

        Assert.Contains("Reference cycle: A -> B -> A", cycle.Message);
        Assert.Contains("Reference cycle: Self -> Self", self.Message);
        // The chain starts at the window asked for. It begins with B, with nothing left over from
        // the failed attempt on A, so a refused resolve must clear its tracking.
        Assert.Contains("Reference cycle: B -> A -> B", Assert.Throws<InvalidOperationException>(() => QLWFactory.Resolve("B")).Message);
        scope.Manager.RegisterWindow([new QLWContainerModel { Id = "Fine", Children = [new QLWLabelModel { Id = "Leaf" }] }], "UI/Fine.qlw");
        // An ordinary window still resolves after the failures.
        Assert.Equal("Fine", QLWFactory.Resolve("Fine").Id);
    }
}
