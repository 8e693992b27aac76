/*
 * Checks the built-in resources that are loaded by path. The theory takes one row of Templates at
 * a time, instantiates that template and looks for the listed components and child on the copy.
 * The other tests check that copies refer to their own children and that a font can be loaded by
 * name.
 */
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests.UI;

public sealed class UITemplateTests : IDisposable
{
    /// <summary>
    /// The tests reach the engine through static calls, so the host is only held here and disposed
    /// after each test.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A row holds the path, the component types required on the root object, and a child's name
    /// with a type required on it. The last two must be both set or both null, because the test
    /// uses the type whenever a name is given.
    /// </summary>
    public static TheoryData<string, Type[], string?, Type?> Templates => new()
    {
        { "GUI/Templates/QuilWin_Area", [typeof(Widget)], null, null },
        { "GUI/Templates/QuilWin_Label", [typeof(Label)], null, null },
        { "GUI/Templates/QuilWin_Sprite", [typeof(Sprite)], null, null },
        { "GUI/Templates/QuilWin_Image", [typeof(TextureWidget)], null, null },
        { "GUI/Templates/QuilWin_Template", [typeof(TextureWidget)], null, null },
        { "GUI/Templates/QuilWin_Button", [typeof(Widget), typeof(Button), typeof(BoxCollider)], "QuilWin_Label", typeof(Label) },
        { "GUI/Templates/QuilWin_Toggle", [typeof(Widget), typeof(Toggle), typeof(BoxCollider)], "Checkmark", typeof(Sprite) },
        { "GUI/Templates/QuilWin_EditText", [typeof(Widget), typeof(TextInput), typeof(BoxCollider)], "QLWEdit_Label", typeof(Label) },
        { "GUI/Templates/QuilWin_ProgressBar", [typeof(Widget), typeof(ProgressBar)], "Foreground", typeof(Widget) },
        { "GUI/Templates/QuilWin_ScrollBar", [typeof(Widget), typeof(ScrollBar)], "Foreground", typeof(Widget) },
        { "GUI/Templates/QuilWin_ScrollArea", [typeof(Widget), typeof(Panel), typeof(ScrollView)], null, null },
        { "Utils/Templates/UIRoot", [typeof(UIRoot), typeof(Panel)], "Camera", typeof(UICamera) },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Each_template_carries_the_components_and_child_the_window_system_expects(string path, Type[] components, string? child, Type? childComponent)
    {
        SceneObject? template = EngineResources.Load<SceneObject>(path);
        Assert.NotNull(template);
        SceneObject copy = EngineObject.Instantiate(template!);

        // Only presence is checked, so a template may carry further components without failing.
        foreach (Type type in components)
        {
            Assert.NotNull(copy.GetComponent(type));
        }

        if (child is not null)
        {
            Transform? found = copy.Transform.Find(child);
            Assert.NotNull(found);
            Assert.NotNull(found!.SceneObject.GetComponent(childComponent!));
        }
    }

    [Fact]
    public void An_instantiated_control_points_at_its_own_children_not_the_templates()
    {
        SceneObject template = EngineResources.Load<SceneObject>("GUI/Templates/QuilWin_EditText")!;
        SceneObject first = EngineObject.Instantiate(template);
        // Cloned from the first copy and not from the template, so the references must be
        // redirected when a live object is copied as well.
        SceneObject second = EngineObject.Instantiate(first);

        Label secondLabel = second.Transform.Find("QLWEdit_Label")!.SceneObject.GetComponent<Label>()!;
        // Compares identity, because a reference left on the first copy's label would look the
        // same here but would change the wrong control.
        Assert.Same(secondLabel, second.GetComponent<TextInput>()!.Label);
        Assert.NotSame(first.GetComponent<TextInput>()!.Label, second.GetComponent<TextInput>()!.Label);
        ProgressBar bar = EngineObject.Instantiate(EngineResources.Load<SceneObject>("GUI/Templates/QuilWin_ProgressBar")!).GetComponent<ProgressBar>()!;
        Assert.Same(bar.Transform.Find("Foreground")!.SceneObject.GetComponent<Sprite>(), bar.Foreground);
    }

    [Fact]
    public void Arial_resolves_to_the_built_in_font_chain()
    {
        Font? arial = EngineResources.Load<Font>("Arial.ttf");

        Assert.NotNull(arial);
        Assert.Equal("Arial.ttf", arial!.Name);
        // An unknown path gives null and does not throw, so callers can test for a missing
        // resource.
        Assert.Null(EngineResources.Load<Font>("Missing/Thing"));
    }
}
