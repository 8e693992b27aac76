using System.Numerics;
using QuilWin;
using Tessaro.Engine;

#pragma warning disable IDE0130 // behaviours are found by name in this namespace
namespace Behaviors;
#pragma warning restore IDE0130

/// <summary>
/// The drag of <see cref="DragAndDrop"/> and <see cref="MultiTouchEvents"/>: which object the drag started on,
/// whether the finger is over it, and the script events "OnDragStart", "OnDragMove", "OnDragOutTarget",
/// "OnDragReenterTarget" and "OnDragEnd" (positions are screen positions reduced to (x, y)).
/// </summary>
internal sealed class DragTracker
{
    public const string DragStartEvent = "OnDragStart";
    public const string DragMoveEvent = "OnDragMove";
    public const string DragEndEvent = "OnDragEnd";
    public const string DragOutTargetEvent = "OnDragOutTarget";
    public const string DragReenterTargetEvent = "OnDragReenterTarget";

    /// <summary>The object the drag started on; none while no drag is in progress.</summary>
    public SceneObject? target;

    /// <summary>The finger is over <see cref="target"/>.</summary>
    public bool inTarget;

    public static bool Listens(QLWElement? element) => element is { IsDestroyed: false, Visible: true, UserInteractionEnabled: true };

    /// <summary>A touch began over <paramref name="touched"/>; false when the element does not listen.</summary>
    public bool Began(QLWElement? element, SceneObject? touched, Vector3 position)
    {
        if (!Listens(element))
        {
            return false;
        }
        if (target == null && touched != null && touched == element!.UISceneObject)
        {
            target = touched;
        }
        if (target != null)
        {
            element!.TryCallFunction(DragStartEvent, Flat(position), touched);
            inTarget = true;
        }
        return true;
    }

    /// <summary>A move; false when the element does not listen.</summary>
    public bool Moved(QLWElement? element, Vector3 translation, Vector3 position, RaycastHit hit)
    {
        if (!Listens(element))
        {
            return false;
        }
        if (target != null)
        {
            element!.TryCallFunction(DragMoveEvent, Flat(position), Flat(translation));
        }
        SceneObject? over = hit.Collider != null ? hit.Collider.SceneObject : null;
        if (inTarget)
        {
            if (over == null || over != target)
            {
                element!.TryCallFunction(DragOutTargetEvent, Flat(position));
                inTarget = false;
            }
        }
        else if (target != null && over == target)
        {
            element!.TryCallFunction(DragReenterTargetEvent, Flat(position));
            inTarget = true;
        }
        return true;
    }

    /// <summary>A release over <paramref name="over"/>; false (and the drag goes on) when the element does not listen.</summary>
    public bool Ended(QLWElement? element, SceneObject? over, Vector3 position)
    {
        if (!Listens(element))
        {
            return false;
        }
        if (target != null)
        {
            element!.TryCallFunction(DragEndEvent, Flat(position), over);
        }
        target = null;
        inTarget = false;
        return true;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
