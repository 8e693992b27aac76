using System.Numerics;
using Framework.UI;
using GetComponentOptimized;
using Tessaro.Engine;

namespace QuilWin;

// Element setters: position and size that keep anchored margins, margins, enabling, opacity, colours, name, depth.
public static partial class UIUtils
{
    /// <summary>Moves the element and its object's transform on X (Z kept); the margins of its anchored sides follow the move.</summary>
    public static void SetX(QLWElement? elt, float x)
    {
        if (elt == null)
        {
            return;
        }
        MoveX(elt, x);
        SetX(elt.UISceneObject, x);
        Refresh(elt);
    }

    public static void SetY(QLWElement? elt, float y)
    {
        if (elt == null)
        {
            return;
        }
        MoveY(elt, y);
        SetY(elt.UISceneObject, y);
        Refresh(elt);
    }

    public static void SetPos(QLWElement? elt, float x, float y)
    {
        if (elt == null)
        {
            return;
        }
        MoveX(elt, x);
        MoveY(elt, y);
        SetPos(elt.UISceneObject, x, y);
        Refresh(elt);
    }

    public static void SetX(SceneObject? obj, float x)
    {
        if (obj != null)
        {
            obj.Transform.LocalPosition = obj.Transform.LocalPosition with { X = x };
        }
    }

    public static void SetY(SceneObject? obj, float y)
    {
        if (obj != null)
        {
            obj.Transform.LocalPosition = obj.Transform.LocalPosition with { Y = y };
        }
    }

    public static void SetX(Transform? t, float x)
    {
        if (t != null)
        {
            t.LocalPosition = t.LocalPosition with { X = x };
        }
    }

    public static void SetY(Transform? t, float y)
    {
        if (t != null)
        {
            t.LocalPosition = t.LocalPosition with { Y = y };
        }
    }

    /// <summary>Resizes the element; anchored sides keep their place.</summary>
    public static void SetWidth(QLWElement? elt, float width)
    {
        if (elt != null)
        {
            Resize(elt, width, horizontal: true);
        }
    }

    public static void SetHeight(QLWElement? elt, float height)
    {
        if (elt != null)
        {
            Resize(elt, height, horizontal: false);
        }
    }

    /// <summary>
    /// One axis of a resize: with both sides of the axis anchored their margins give up half the growth each;
    /// with one side anchored the centre moves away from it by half the growth, so that side stays put.
    /// </summary>
    private static void Resize(QLWElement elt, float size, bool horizontal)
    {
        float c = (size - (horizontal ? elt.Width : elt.Height)) * 0.5f;
        bool low = elt.Anchor.HasFlag(horizontal ? AnchorBitfield.Left : AnchorBitfield.Bottom);
        bool high = elt.Anchor.HasFlag(horizontal ? AnchorBitfield.Right : AnchorBitfield.Top);
        if (low && high)
        {
            if (horizontal)
            {
                elt.LeftMargin -= c;
                elt.RightMargin -= c;
            }
            else
            {
                elt.BottomMargin -= c;
                elt.TopMargin -= c;
            }
        }
        else if (low || high)
        {
            float move = low ? c : -c;
            if (horizontal)
            {
                elt.X += move;
            }
            else
            {
                elt.Y += move;
            }
        }
        if (horizontal)
        {
            SetWidth(elt.UISceneObject?.Transform, size);
            elt.Width = size;
        }
        else
        {
            SetHeight(elt.UISceneObject?.Transform, size);
            elt.Height = size;
        }
        Refresh(elt);
        if (elt is QLWScrollArea)
        {
            UIProcess.Instance?.NotifyElementNeedsFullUpdate(elt);
        }
    }

    public static void SetSize(QLWElement? elt, float width, float height)
    {
        SetWidth(elt, width);
        SetHeight(elt, height);
    }

    /// <summary>The widget's width in whole units (truncated); a box collider on its object takes the exact width.</summary>
    public static void SetWidth(Widget? w, float width)
    {
        if (w == null)
        {
            return;
        }
        w.Width = (int)width;
        if (GetComponentHelper.GetComponent_BoxCollider(w.SceneObject) is { } collider)
        {
            collider.Size = new Vector3(width, collider.Size.Y, 0);
        }
    }

    public static void SetHeight(Widget? w, float height)
    {
        if (w == null)
        {
            return;
        }
        w.Height = (int)height;
        if (GetComponentHelper.GetComponent_BoxCollider(w.SceneObject) is { } collider)
        {
            collider.Size = new Vector3(collider.Size.X, height, 0);
        }
    }

    public static void SetLeftMargin(QLWElement? elt, float val) => SetMargin(elt, val, static (e, v) => e.LeftMargin = v);

    public static void SetRightMargin(QLWElement? elt, float val) => SetMargin(elt, val, static (e, v) => e.RightMargin = v);

    public static void SetTopMargin(QLWElement? elt, float val) => SetMargin(elt, val, static (e, v) => e.TopMargin = v);

    public static void SetBottomMargin(QLWElement? elt, float val) => SetMargin(elt, val, static (e, v) => e.BottomMargin = v);

    public static void SetEnabled(QLWElement? elt, bool enabled)
    {
        if (elt == null)
        {
            return;
        }
        elt.Enabled = enabled;
        // The widgets take the state at once: a disabled button stops answering before the next update.
        elt.UpdateUIWidgets();
        Refresh(elt);
    }

    public static void SetOpacity(QLWElement? elt, float opacity)
    {
        if (elt == null)
        {
            return;
        }
        // The element's opacity carries over to its widget's alpha; the widgets are refreshed at once so
        // the new alpha shows in this frame.
        elt.Opacity = opacity;
        elt.UpdateUIWidgets();
    }

    public static void SetOpacity(Widget? w, float opacity)
    {
        if (w != null)
        {
            w.Color = w.Color with { A = opacity };
        }
    }

    /// <summary>Stores the colour as six upper-case hexadecimal digits (no alpha) and colours the scene object with it, alpha included.</summary>
    public static void SetColor(QLWElement? elt, Color color)
    {
        if (elt == null)
        {
            return;
        }
        elt.Color = ToHtml(color);
        SetColor(elt.UISceneObject, color);
    }

    /// <summary>A colour text; an empty one changes nothing.</summary>
    public static void SetColor(QLWElement? elt, string? color)
    {
        if (elt == null || string.IsNullOrEmpty(color))
        {
            return;
        }
        SetColor(elt, QLWUtils.ColorFromString(color));
    }

    public static void SetColor(QLWElement? elt, QLWColor color)
    {
        if (elt == null)
        {
            return;
        }
        Color value = color;
        elt.Color = QLWUtils.ColorToString(value);
        SetColor(elt.UISceneObject, value);
    }

    /// <summary>The first widget, the button's state colours (and then its colour tween) and the text input's active colour.</summary>
    public static void SetColor(SceneObject? obj, Color color)
    {
        if (obj == null)
        {
            return;
        }
        if (obj.GetComponent<Widget>() is { } widget)
        {
            widget.Color = color;
        }
        if (obj.GetComponent<Button>() is { } button)
        {
            button.DefaultColor = button.HoverColor = button.PressedColor = color;
            if (obj.GetComponent<ColorTween>() is { } tween)
            {
                tween.From = color;
                tween.To = color;
            }
        }
        if (obj.GetComponent<TextInput>() is { } input)
        {
            input.ActiveTextColor = color;
        }
    }

    public static void SetName(QLWElement? elt, string newName)
    {
        if (elt == null)
        {
            return;
        }
        elt.Id = newName;
        if (elt.UISceneObject is { } sceneObject)
        {
            sceneObject.Name = newName;
        }
    }

    /// <summary>Draws the element above the others: its depth is no longer recomputed and its widget gets depth 3000.</summary>
    public static void BringToFront(QLWElement? elt)
    {
        if (elt == null)
        {
            return;
        }
        elt.IgnoreDepth = true;
        if (elt.UISceneObject?.GetComponent<Widget>() is { } widget)
        {
            widget.Depth = 3000;
        }
    }

    /// <summary>Six upper-case hexadecimal digits for red, green and blue, each scaled to 0..255, rounded and clamped.</summary>
    internal static string ToHtml(Color color)
    {
        static int Channel(float v) => Math.Clamp((int)MathF.Round(v * 255f, MidpointRounding.AwayFromZero), 0, 255);
        return Channel(color.R).ToString("X2") + Channel(color.G).ToString("X2") + Channel(color.B).ToString("X2");
    }

    private static void MoveX(QLWElement elt, float x)
    {
        float d = x - elt.X;
        bool left = elt.Anchor.HasFlag(AnchorBitfield.Left), right = elt.Anchor.HasFlag(AnchorBitfield.Right);
        if (left)
        {
            elt.LeftMargin += d;
        }
        if (right)
        {
            elt.RightMargin -= d;
        }
        elt.X = x;
    }

    private static void MoveY(QLWElement elt, float y)
    {
        float d = y - elt.Y;
        if (elt.Anchor.HasFlag(AnchorBitfield.Bottom))
        {
            elt.BottomMargin += d;
        }
        if (elt.Anchor.HasFlag(AnchorBitfield.Top))
        {
            elt.TopMargin -= d;
        }
        elt.Y = y;
    }

    private static void SetMargin(QLWElement? elt, float val, Action<QLWElement, float> set)
    {
        if (elt == null)
        {
            return;
        }
        set(elt, val);
        elt.MarkUpdatedNeeded();
        elt.Update();
    }

    /// <summary>
    /// After a move: the transform already holds the new place, which stays for a root element and for an
    /// element that animates; the refresh lays out every other element from its margins.
    /// </summary>
    private static void Refresh(QLWElement elt)
    {
        elt.MarkUpdatedNeeded();
        elt.UpdateTransform();
    }
}
