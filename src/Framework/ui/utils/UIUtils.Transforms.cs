/*
 * Sets one visual property on a scene object, transform, widget or element, so that callers need
 * no null check: a null target is ignored. Object and widget overloads often just find the
 * matching transform or widget and pass the value on, and the form they reach does the write.
 * Transform forms change the live transform alone, while the element forms of position, scale and
 * rotation also store the value on the element. ApplyRotation depends on that: it rebuilds the
 * whole rotation from the element's three stored angles.
 */
using System.Numerics;
using GetComponentOptimized;
using Tessaro.Engine;

namespace QuilWin;

// The scene-object, transform and widget forms of the visibility, enabling, position, size, scale, rotation,
// opacity and margin setters, and the element forms of scale, rotation and vector positions.
public static partial class UIUtils
{
    public static void SetVisible(SceneObject? obj, bool visible)
    {
        if (obj != null)
        {
            obj.SetActive(visible);
        }
    }

    public static void SetVisible(Transform? t, bool visible)
    {
        if (t != null)
        {
            t.SceneObject.SetActive(visible);
        }
    }

    public static void SetVisible(Widget? w, bool visible)
    {
        if (w != null)
        {
            w.SceneObject.SetActive(visible);
        }
    }

    /// <summary>Enables or disables the first button on the object itself; nothing without one.</summary>
    public static void SetEnabled(SceneObject? obj, bool enabled)
    {
        // The pattern both tests for a button and names it, so an object without one falls through
        // with no change. Only the button's IsEnabled is written; the object's active state stays
        // as it is.
        if (obj != null && GetComponentHelper.GetComponent_Button(obj) is { } button)
        {
            button.IsEnabled = enabled;
        }
    }

    public static void SetEnabled(Transform? t, bool enabled)
    {
        if (t != null)
        {
            SetEnabled(t.SceneObject, enabled);
        }
    }

    public static void SetEnabled(Widget? w, bool enabled)
    {
        if (w != null)
        {
            SetEnabled(w.SceneObject, enabled);
        }
    }

    public static void SetX(Widget? w, float x)
    {
        if (w != null)
        {
            SetX(w.Transform, x);
        }
    }

    public static void SetY(Widget? w, float y)
    {
        if (w != null)
        {
            SetY(w.Transform, y);
        }
    }

    public static void SetPos(Transform? t, float x, float y)
    {
        if (t != null)
        {
            // Z is read back from the current position because the vector is replaced as a whole:
            // at (1, 2, 5), a call with 10 and 20 gives (10, 20, 5).
            t.LocalPosition = new Vector3(x, y, t.LocalPosition.Z);
        }
    }

    public static void SetPos(SceneObject? obj, float x, float y)
    {
        if (obj != null)
        {
            SetPos(obj.Transform, x, y);
        }
    }

    /// <summary>Places the element's object at <paramref name="pos"/> and stores X and Y; the margins are left alone.</summary>
    public static void SetPos(QLWElement? elt, Vector3 pos)
    {
        if (elt == null)
        {
            return;
        }
        // An element without a scene object skips this step but still gets its X and Y below. Z
        // reaches only the transform, since just two coordinates are stored on the element here.
        if (elt.UISceneObject is { } sceneObject)
        {
            sceneObject.Transform.LocalPosition = pos;
        }
        elt.X = pos.X;
        elt.Y = pos.Y;
        // Called after both coordinates are stored, so the update it asks for has the new values
        // to work with.
        elt.MarkUpdatedNeeded();
    }

    public static void SetPos(Transform? t, Vector3 pos)
    {
        if (t != null)
        {
            t.LocalPosition = pos;
        }
    }

    public static void SetPos(SceneObject? obj, Vector3 pos)
    {
        if (obj != null)
        {
            obj.Transform.LocalPosition = pos;
        }
    }

    /// <summary>Places the element's object at (x, y) keeping its Z and stores X and Y; the margins are left alone.</summary>
    public static void SetPos(QLWElement? elt, Vector2 pos)
    {
        if (elt == null)
        {
            return;
        }
        if (elt.UISceneObject is { } sceneObject)
        {
            SetPos(sceneObject.Transform, pos.X, pos.Y);
        }
        elt.X = pos.X;
        elt.Y = pos.Y;
        elt.MarkUpdatedNeeded();
    }

    /// <summary>
    /// Needs no null check of its own: the three-argument overload it calls ignores a null
    /// transform.
    /// </summary>
    public static void SetPos(Transform? t, Vector2 pos) => SetPos(t, pos.X, pos.Y);

    public static void SetPos(SceneObject? obj, Vector2 pos) => SetPos(obj, pos.X, pos.Y);

    public static void SetWidth(SceneObject? obj, float width)
    {
        if (obj != null)
        {
            SetWidth(obj.Transform, width);
        }
    }

    /// <summary>The width of the first widget on the transform's object; nothing without one.</summary>
    public static void SetWidth(Transform? t, float width)
    {
        if (t != null && GetComponentHelper.GetComponent_Widget(t.SceneObject) is { } widget)
        {
            SetWidth(widget, width);
        }
    }

    public static void SetHeight(SceneObject? obj, float height)
    {
        if (obj != null)
        {
            SetHeight(obj.Transform, height);
        }
    }

    /// <summary>
    /// Works as the transform form of SetWidth does: the height lands on the first widget found on
    /// the object, and without a widget the call has no effect.
    /// </summary>
    public static void SetHeight(Transform? t, float height)
    {
        if (t != null && GetComponentHelper.GetComponent_Widget(t.SceneObject) is { } widget)
        {
            SetHeight(widget, height);
        }
    }

    public static void SetScale(QLWElement? elt, float val)
    {
        if (elt == null)
        {
            return;
        }
        elt.XScale = elt.YScale = val;
        // The object form accepts null, so an element without a scene object just keeps the stored
        // scale. Z is scaled too: 1.5 gives (1.5, 1.5, 1.5) on the transform, while the element
        // stores 1.5 for X and Y.
        SetScale(elt.UISceneObject, val);
    }

    public static void SetScale(QLWElement? elt, Vector3 val)
    {
        if (elt == null)
        {
            return;
        }
        // Only the X and Y scales are stored on the element; val.Z goes to the transform alone.
        elt.XScale = val.X;
        elt.YScale = val.Y;
        if (elt.UISceneObject is { } sceneObject)
        {
            sceneObject.Transform.LocalScale = val;
        }
    }

    public static void SetScale(SceneObject? obj, float val)
    {
        if (obj != null)
        {
            obj.Transform.LocalScale = new Vector3(val, val, val);
        }
    }

    public static void SetScale(Transform? t, float val)
    {
        if (t != null)
        {
            t.LocalScale = new Vector3(val, val, val);
        }
    }

    public static void SetScale(Widget? w, float val)
    {
        if (w != null)
        {
            SetScale(w.Transform, val);
        }
    }

    public static void SetRotation(SceneObject? obj, float val)
    {
        if (obj != null)
        {
            SetRotation(obj.Transform, val);
        }
    }

    /// <summary>
    /// Replaces all three angles, so an X or Y tilt is lost; SetRotationZ is the form that keeps
    /// them. From (30, 0, 0), a value of 90 gives (0, 0, 90) here and (30, 0, 90) there.
    /// </summary>
    public static void SetRotation(Transform? t, float val)
    {
        if (t != null)
        {
            t.LocalEulerAngles = new Vector3(0, 0, val);
        }
    }

    /// <summary>Turns the element about Z only: its X and Y rotations go back to 0.</summary>
    public static void SetRotation(QLWElement? elt, float val) => SetRotationXYZ(elt, 0, 0, val);

    public static void SetRotationXYZ(SceneObject? obj, float x, float y, float z)
    {
        if (obj != null)
        {
            SetRotationXYZ(obj.Transform, x, y, z);
        }
    }

    public static void SetRotationXYZ(Transform? t, float x, float y, float z)
    {
        if (t != null)
        {
            t.LocalEulerAngles = new Vector3(x, y, z);
        }
    }

    public static void SetRotationXYZ(QLWElement? elt, float x, float y, float z)
    {
        if (elt == null)
        {
            return;
        }
        // All three angles are stored before ApplyRotation runs, because it reads them back from
        // the element and not from the parameters.
        elt.XRotation = x;
        elt.YRotation = y;
        elt.ZRotation = z;
        ApplyRotation(elt);
    }

    public static void SetRotationX(SceneObject? obj, float val)
    {
        if (obj != null)
        {
            SetRotationX(obj.Transform, val);
        }
    }

    public static void SetRotationX(Transform? t, float val)
    {
        if (t != null)
        {
            // Copies the current angles with X replaced and assigns the result back, so Y and Z
            // stay as the transform reports them.
            t.LocalEulerAngles = t.LocalEulerAngles with { X = val };
        }
    }

    public static void SetRotationX(QLWElement? elt, float val)
    {
        if (elt == null)
        {
            return;
        }
        // Stores one angle and then rewrites all three from the element, so the other two come
        // from its stored values; an angle set directly on the transform through another overload
        // is replaced.
        elt.XRotation = val;
        ApplyRotation(elt);
    }

    public static void SetRotationY(SceneObject? obj, float val)
    {
        if (obj != null)
        {
            SetRotationY(obj.Transform, val);
        }
    }

    public static void SetRotationY(Transform? t, float val)
    {
        if (t != null)
        {
            t.LocalEulerAngles = t.LocalEulerAngles with { Y = val };
        }
    }

    public static void SetRotationY(QLWElement? elt, float val)
    {
        if (elt == null)
        {
            return;
        }
        elt.YRotation = val;
        ApplyRotation(elt);
    }

    public static void SetRotationZ(SceneObject? obj, float val)
    {
        if (obj != null)
        {
            SetRotationZ(obj.Transform, val);
        }
    }

    public static void SetRotationZ(Transform? t, float val)
    {
        if (t != null)
        {
            t.LocalEulerAngles = t.LocalEulerAngles with { Z = val };
        }
    }

    public static void SetRotationZ(QLWElement? elt, float val)
    {
        if (elt == null)
        {
            return;
        }
        elt.ZRotation = val;
        ApplyRotation(elt);
    }

    /// <summary>The alpha of the first widget on the object itself; nothing without one.</summary>
    public static void SetOpacity(SceneObject? obj, float opacity)
    {
        if (obj != null && GetComponentHelper.GetComponent_Widget(obj) is { } widget)
        {
            SetOpacity(widget, opacity);
        }
    }

    /// <summary>
    /// Delegates to the object form, which looks up the widget; a transform whose object has no
    /// widget is left as it is.
    /// </summary>
    public static void SetOpacity(Transform? t, float opacity)
    {
        if (t != null)
        {
            SetOpacity(t.SceneObject, opacity);
        }
    }

    // The object forms of the margins act on the element that the object renders (nothing for an object that
    // is not an element's), so a script holding an object gets the element form's behaviour.
    public static void SetLeftMargin(SceneObject? obj, float val) => SetLeftMargin(GetQLWElement(obj), val);

    public static void SetRightMargin(SceneObject? obj, float val) => SetRightMargin(GetQLWElement(obj), val);

    public static void SetTopMargin(SceneObject? obj, float val) => SetTopMargin(GetQLWElement(obj), val);

    public static void SetBottomMargin(SceneObject? obj, float val) => SetBottomMargin(GetQLWElement(obj), val);

    /// <summary>
    /// Carries the element's stored angles to the scene. Without a scene object they just stay on
    /// the element. Callers must pass a non-null element and store the new angles first.
    /// </summary>
    private static void ApplyRotation(QLWElement elt)
    {
        if (elt.UISceneObject is { } sceneObject)
        {
            sceneObject.Transform.LocalEulerAngles = new Vector3(elt.XRotation, elt.YRotation, elt.ZRotation);
        }
    }
}
