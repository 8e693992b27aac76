/*
 * Builds the engine's stock UI elements in code, by adding components and child objects to a scene
 * object supplied by the caller. RegisterAll pairs each resource name with a builder, either an
 * inline lambda for single-component elements or one of the Build methods for composite ones. The
 * composite builders share Child, which creates a parented object, and AddLabel, which sets up
 * text. Parts are created before the references that tie them to their controlling component are
 * assigned.
 */
using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// The built-in element templates, registered as resources under "GUI/Templates/QuilWin_*" and
/// "Utils/Templates/UIRoot". Children draw one depth above their parent widget.
/// </summary>
internal static class UITemplates
{
    public const string Folder = "GUI/Templates/";

    public static void RegisterAll()
    {
        EngineResources.RegisterTemplate(Folder + "QuilWin_Area", o => o.AddComponent<Widget>());
        EngineResources.RegisterTemplate(Folder + "QuilWin_Label", o => AddLabel(o, 0));
        EngineResources.RegisterTemplate(Folder + "QuilWin_Sprite", o => o.AddComponent<Sprite>());
        EngineResources.RegisterTemplate(Folder + "QuilWin_Image", o => o.AddComponent<TextureWidget>());
        EngineResources.RegisterTemplate(Folder + "QuilWin_Template", o => o.AddComponent<TextureWidget>());
        EngineResources.RegisterTemplate(Folder + "QuilWin_Button", BuildButton);
        EngineResources.RegisterTemplate(Folder + "QuilWin_Toggle", BuildToggle);
        EngineResources.RegisterTemplate(Folder + "QuilWin_EditText", BuildEditText);
        EngineResources.RegisterTemplate(Folder + "QuilWin_ProgressBar", o => BuildBar<ProgressBar>(o, new Color(0.25f, 0.25f, 0.25f, 1f)));
        EngineResources.RegisterTemplate(Folder + "QuilWin_ScrollBar", o => BuildBar<ScrollBar>(o, new Color(0.2f, 0.2f, 0.2f, 0.6f)));
        EngineResources.RegisterTemplate(Folder + "QuilWin_ScrollArea", BuildScrollArea);
        EngineResources.RegisterTemplate("Utils/Templates/UIRoot", BuildRoot);
    }

    /// <summary>
    /// Depth is 0 when the label is the element itself and 1 when it sits on a child above a
    /// background. Each call creates its own Font, and the label is returned so that builders can
    /// override colour or alignment.
    /// </summary>
    private static Label AddLabel(SceneObject o, int depth)
    {
        var label = o.AddComponent<Label>();
        label.TrueTypeFont = new Font("Arial.ttf");
        label.FontSize = 24;
        label.Depth = depth;
        return label;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>
    /// The collider sits on the button's own object and the label child gets none, so UIRaycaster
    /// resolves a point over the text to the button.
    /// </summary>
    private static void BuildButton(SceneObject o)
    {
        var background = o.AddComponent<Sprite>();
        background.Type = SpriteType.Sliced;
        o.AddComponent<BoxCollider>().Size = new Vector3(100, 100, 0);
        var button = o.AddComponent<Button>();
        button.TweenTarget = o;
        AddLabel(Child(o, "QuilWin_Label"), 1).Color = Color.Black;
    }

    private static void BuildToggle(SceneObject o)
    {
        o.AddComponent<Sprite>().Type = SpriteType.Sliced;
        o.AddComponent<BoxCollider>().Size = new Vector3(100, 100, 0);
        var toggle = o.AddComponent<Toggle>();
        var check = Child(o, "Checkmark").AddComponent<Sprite>();
        check.Depth = 1;
        check.Color = new Color(0.2f, 0.6f, 0.2f, 1f);
        // The toggle holds its check mark by reference, so the child sprite must exist first.
        toggle.ActiveSprite = check;
    }

    private static void BuildEditText(SceneObject o)
    {
        o.AddComponent<Sprite>().Type = SpriteType.Sliced;
        o.AddComponent<BoxCollider>().Size = new Vector3(100, 100, 0);
        var input = o.AddComponent<TextInput>();
        Label label = AddLabel(Child(o, "QLWEdit_Label"), 1);
        label.Color = Color.Black;
        label.Alignment = TextAlignment.Left;
        input.Label = label;
    }

    /// <summary>
    /// The constraint to ProgressBar lets one builder set Background and Foreground for both the
    /// progress bar and the scroll bar.
    /// </summary>
    private static void BuildBar<T>(SceneObject o, Color background)
        where T : ProgressBar
    {
        var back = o.AddComponent<Sprite>();
        back.Color = background;
        var bar = o.AddComponent<T>();
        var foreground = Child(o, "Foreground").AddComponent<Sprite>();
        foreground.Depth = 1;
        bar.Background = back;
        bar.Foreground = foreground;
        // All four sides anchor to the bar's own transform, with 0 for left and bottom and 1 for
        // right and top.
        foreground.LeftAnchor = new WidgetAnchor(o.Transform, 0, 0);
        foreground.RightAnchor = new WidgetAnchor(o.Transform, 1, 0);
        foreground.BottomAnchor = new WidgetAnchor(o.Transform, 0, 0);
        foreground.TopAnchor = new WidgetAnchor(o.Transform, 1, 0);
    }

    private static void BuildScrollArea(SceneObject o)
    {
        o.AddComponent<Widget>();
        var panel = o.AddComponent<Panel>();
        // With a clipping panel, UIRaycaster skips this object and its whole subtree when the
        // point lies outside the clip region.
        panel.Clipping = UIClipping.SoftClip;
        o.AddComponent<ScrollView>();
    }

    private static void BuildRoot(SceneObject o)
    {
        o.Layer = 5;
        o.AddComponent<UIRoot>();
        // Gives widgets below the root a panel to belong to even when no nested panel encloses
        // them.
        o.AddComponent<Panel>();
        Child(o, "Camera").AddComponent<UICamera>();
    }
}
