using Framework.Data;
using GetComponentOptimized;
using Tessaro.Engine;

namespace QuilWin;

// The colour-record, child and engine-object forms of the colour setters, text colours, gradients and the
// record forms of the stroke colour. Colour texts that are null or empty change nothing.
public static partial class UIUtils
{
    public static void SetColor(QLWElement? elt, Color3Data color) => SetColor(elt, ToColor(color));

    public static void SetColor(QLWElement? elt, Color4Data? color) => SetColor(elt, color.ToColor());

    public static void SetColor(QLWElement? elt, string childName, Color3Data color) => SetColor(elt?.FindChild(childName, true), ToColor(color));

    public static void SetColor(QLWElement? elt, string childName, Color4Data? color) => SetColor(elt?.FindChild(childName, true), color.ToColor());

    /// <summary>Colours the element found below <paramref name="elt"/> by that Id (recursive search); nothing without one.</summary>
    public static void SetColor(QLWElement? elt, string childName, Color color) => SetColor(elt?.FindChild(childName, true), color);

    public static void SetColor(QLWElement? elt, string childName, string? color) => SetColor(elt?.FindChild(childName, true), color);

    public static void SetColor(SceneObject? obj, Color3Data color) => SetColor(obj, ToColor(color));

    public static void SetColor(SceneObject? obj, Color4Data? color) => SetColor(obj, color.ToColor());

    public static void SetColor(SceneObject? elt, string? color)
    {
        if (!string.IsNullOrEmpty(color))
        {
            SetColor(elt, QLWUtils.ColorFromString(color));
        }
    }

    public static void SetColor(Transform? t, Color3Data color) => SetColor(t?.SceneObject, ToColor(color));

    public static void SetColor(Transform? t, Color4Data? color) => SetColor(t?.SceneObject, color.ToColor());

    public static void SetColor(Transform? t, Color color) => SetColor(t?.SceneObject, color);

    public static void SetColor(Transform? t, string? color) => SetColor(t?.SceneObject, color);

    public static void SetColor(SceneObject obj, string childName, Color3Data color) => SetColor(ChildObject(obj, childName), ToColor(color));

    public static void SetColor(SceneObject obj, string childName, Color4Data? color) => SetColor(ChildObject(obj, childName), color.ToColor());

    /// <summary>Colours the object of the child transform named <paramref name="childName"/> (a slash-separated path reaches deeper).</summary>
    public static void SetColor(SceneObject obj, string childName, Color color) => SetColor(ChildObject(obj, childName), color);

    public static void SetColor(SceneObject obj, string childName, string? color) => SetColor(ChildObject(obj, childName), color);

    public static void SetColor(Widget? w, Color3Data color) => SetColor(w?.SceneObject, ToColor(color));

    public static void SetColor(Widget? w, Color4Data? color) => SetColor(w?.SceneObject, color.ToColor());

    public static void SetColor(Widget? w, Color color) => SetColor(w?.SceneObject, color);

    public static void SetColor(Widget? w, string? color) => SetColor(w?.SceneObject, color);

    public static void SetTextColor(QLWElement? elt, Color3Data color) => SetTextColor(elt, ToColor(color));

    public static void SetTextColor(QLWElement? elt, Color4Data? color) => SetTextColor(elt, color.ToColor());

    /// <summary>
    /// Stores the colour (six hexadecimal digits) as the text colour of a label or a button, then gives it to the
    /// label widget and the text input of the element's object. Edit texts keep their own colour properties.
    /// </summary>
    public static void SetTextColor(QLWElement? elt, Color color)
    {
        if (elt == null)
        {
            return;
        }
        switch (elt)
        {
            case QLWLabel label:
                label.TextColor = ToHtml(color);
                break;
            case QLWButton button:
                button.TextColor = ToHtml(color);
                button.Label?.UpdateUIWidgets();
                break;
        }
        SetTextColor(elt.UISceneObject, color);
    }

    public static void SetTextColor(QLWElement? elt, string? colorStr)
    {
        if (elt != null && !string.IsNullOrEmpty(colorStr))
        {
            SetTextColor(elt, QLWUtils.ColorFromString(colorStr));
        }
    }

    public static void SetTextColor(SceneObject? obj, Color3Data color) => SetTextColor(obj, ToColor(color));

    public static void SetTextColor(SceneObject? obj, Color4Data? color) => SetTextColor(obj, color.ToColor());

    /// <summary>The label widget of the object and its first text input (as the active text colour).</summary>
    public static void SetTextColor(SceneObject? obj, Color color)
    {
        if (obj == null)
        {
            return;
        }
        if (obj.GetComponent<Label>() is { } label)
        {
            label.Color = color;
        }
        if (GetComponentHelper.GetComponent_Input(obj) is { } input)
        {
            input.ActiveTextColor = color;
        }
    }

    public static void SetTextColor(SceneObject? elt, string? color)
    {
        if (!string.IsNullOrEmpty(color))
        {
            SetTextColor(elt, QLWUtils.ColorFromString(color));
        }
    }

    public static void SetTextColor(Transform? t, Color3Data color) => SetTextColor(t?.SceneObject, ToColor(color));

    public static void SetTextColor(Transform? t, Color4Data? color) => SetTextColor(t?.SceneObject, color.ToColor());

    public static void SetTextColor(Transform? t, Color color) => SetTextColor(t?.SceneObject, color);

    public static void SetTextColor(Transform? t, string? color) => SetTextColor(t?.SceneObject, color);

    public static void SetTextColor(Widget? w, Color3Data color) => SetTextColor(w?.SceneObject, ToColor(color));

    public static void SetTextColor(Widget? w, Color4Data? color) => SetTextColor(w?.SceneObject, color.ToColor());

    public static void SetTextColor(Widget? w, Color color) => SetTextColor(w?.SceneObject, color);

    public static void SetTextColor(Widget? w, string? color) => SetTextColor(w?.SceneObject, color);

    /// <summary>
    /// The gradient colour texts of a label or a button (whose label is refreshed), then the gradient of the
    /// label widget on the element's object. Empty texts are passed on as they are.
    /// </summary>
    public static void SetGradientColor(QLWElement? elt, string? topColor, string? bottomColor)
    {
        if (elt == null)
        {
            return;
        }
        switch (elt)
        {
            case QLWLabel label:
                label.TopGradientColor = topColor;
                label.BottomGradientColor = bottomColor;
                break;
            case QLWButton button:
                button.TopGradientColor = topColor ?? string.Empty;
                button.BottomGradientColor = bottomColor ?? string.Empty;
                button.Label?.UpdateUIWidgets();
                break;
        }
        SetGradientColor(elt.UISceneObject, QLWUtils.ColorFromString(topColor), QLWUtils.ColorFromString(bottomColor));
    }

    /// <summary>Turns on the gradient of the object's label widget (drawn over white); nothing without a label.</summary>
    public static void SetGradientColor(SceneObject? obj, Color colorTop, Color colorBottom)
    {
        if (obj == null || obj.GetComponent<Label>() is not { } label)
        {
            return;
        }
        label.GradientTop = colorTop;
        label.GradientBottom = colorBottom;
        label.Color = Color.White;
        label.ApplyGradient = true;
    }

    public static void SetStrokeColor(QLWElement? elt, Color3Data color) => SetStrokeColor(elt, ToColor(color));

    public static void SetStrokeColor(QLWElement? elt, Color4Data? color) => SetStrokeColor(elt, color.ToColor());

    private static Color ToColor(Color3Data? color) => color?.ToColor() ?? Color.White;

    private static SceneObject? ChildObject(SceneObject obj, string childName)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.Transform.Find(childName)?.SceneObject;
    }
}
