using System.Numerics;
using QuilWin;
using Tessaro.Engine;

#pragma warning disable IDE0130 // behaviours are found by name in this namespace
namespace Behaviors;
#pragma warning restore IDE0130

/// <summary>
/// The drag events of <see cref="DragAndDrop"/>, owned by one finger: the finger whose touch began on the
/// element owns the drag until it is lifted, and the other fingers are not heard meanwhile, so several
/// elements can be dragged at once, each by its own finger. Moves pass that finger's own delta.
/// </summary>
[QLWBehaviorEvent(EventName = "OnDragStart", ParamNameList = ["position", "target"], ParamTypeList = [typeof(Vector2), typeof(SceneObject)])]
[QLWBehaviorEvent(EventName = "OnDragMove", ParamNameList = ["position", "delta"], ParamTypeList = [typeof(Vector2), typeof(Vector2)])]
[QLWBehaviorEvent(EventName = "OnDragEnd", ParamNameList = ["position", "target"], ParamTypeList = [typeof(Vector2), typeof(SceneObject)])]
[QLWBehaviorEvent(EventName = "OnDragOutTarget", ParamNameList = ["position"], ParamTypeList = [typeof(Vector2)])]
[QLWBehaviorEvent(EventName = "OnDragReenterTarget", ParamNameList = ["position"], ParamTypeList = [typeof(Vector2)])]
public class MultiTouchEvents : QLWAbstractBehaviour
{
    private readonly DragTracker _drag = new();
    private int fingerID = -1;
    private TouchHooks? _hooks;

    /// <summary>The finger that owns the drag; -1 when none.</summary>
    public int FingerID => fingerID;

    /// <summary>The object the drag started on; none while no drag is in progress.</summary>
    public SceneObject? Target => _drag.target;

    public override void OnInit()
    {
        Element?.AddBoxCollider();
        (_hooks ??= new TouchHooks(OnTouchBegan, OnTouchMoved, OnTouchEnded)).Hook();
    }

    protected internal override void OnDestroy() => _hooks?.Unhook();

    private void OnTouchBegan(int index, SceneObject? clickedSceneObject, Vector3 touchPosition, Vector3 hitPos)
    {
        if (fingerID != -1)
        {
            return;
        }
        _drag.Began(Element, clickedSceneObject, touchPosition);
        if (_drag.target != null)
        {
            fingerID = index;
        }
    }

    private bool OnTouchMoved(int index, Vector3 translation, Vector3 touchPosition, Vector3 startPos, RaycastHit hit) =>
        index == fingerID && _drag.Moved(Element, translation, touchPosition, hit);

    private void OnTouchEnded(int index, SceneObject? clickedSceneObject, Vector3 touchPosition, Vector3 hitPos)
    {
        if (index == fingerID && _drag.Ended(Element, clickedSceneObject, touchPosition))
        {
            fingerID = -1;
        }
    }
}
