/*
 * Looks up widget components by passing one static list per kind to First, which fills it and
 * returns entry 0 or null, or to FindInParents, which repeats that up the ancestors until one
 * matches.
 */
using Tessaro.Engine;

namespace GetComponentOptimized;

/// <summary>The look-ups of the widget toolkit's kinds, each through its own reused list.</summary>
public static partial class GetComponentHelper
{
    /// <summary>
    /// Shared by the four panel look-ups, so each overwrites the last one's contents; 1 is only the
    /// starting capacity, and the list grows if an object has more panels.
    /// </summary>
    internal static readonly List<Panel> Panel_list = new(1);
    internal static readonly List<Widget> Widget_list = new(1);
    internal static readonly List<Button> Button_list = new(1);
    internal static readonly List<ColorTween> ColorTween_list = new(1);
    internal static readonly List<TextInput> Input_list = new(1);

    public static Panel? GetComponent_Panel(SceneObject sceneObject) => First(sceneObject, Panel_list);

    public static Panel? GetComponent_Panel(Transform transform) => First(transform.SceneObject, Panel_list);

    /// <summary>The first panel on the transform or on its nearest ancestor that has one.</summary>
    public static Panel? FindInParents_Panel(Transform transform) => FindInParents(transform, Panel_list);

    /// <summary>
    /// The object's own panel wins over an ancestor's; null once the root is passed.
    /// </summary>
    public static Panel? FindInParents_Panel(SceneObject sceneObject) => FindInParents(sceneObject.Transform, Panel_list);

    public static Widget? GetComponent_Widget(SceneObject sceneObject) => First(sceneObject, Widget_list);

    public static Button? GetComponent_Button(SceneObject sceneObject) => First(sceneObject, Button_list);

    public static ColorTween? GetComponent_ColorTween(SceneObject sceneObject) => First(sceneObject, ColorTween_list);

    public static TextInput? GetComponent_Input(SceneObject sceneObject) => First(sceneObject, Input_list);
}
