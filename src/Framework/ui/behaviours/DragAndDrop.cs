using System.Numerics;
using QuilWin;
using Tessaro.Engine;

#pragma warning disable IDE0130 // behaviours are found by name in this namespace
namespace Behaviors;
#pragma warning restore IDE0130

/// <summary>
/// Turns a touch that begins on the element into drag events for its script: "OnDragStart" (position, object),
/// "OnDragMove" (position, delta) at every move, "OnDragOutTarget" and "OnDragReenterTarget" (position) when
/// the finger leaves and comes back over the element, and "OnDragEnd" (position, object under the finger).
/// It hears every finger: a second finger going down during a drag sends "OnDragStart" again.
/// </summary>
[QLWBehaviorEvent(EventName = "OnDragStart", ParamNameList = ["position", "target"], ParamTypeList = [typeof(Vector2), typeof(SceneObject)])]
[QLWBehaviorEvent(EventName = "OnDragMove", ParamNameList = ["position", "delta"], ParamTypeList = [typeof(Vector2), typeof(Vector2)])]
[QLWBehaviorEvent(EventName = "OnDragEnd", ParamNameList = ["position", "target"], ParamTypeList = [typeof(Vector2), typeof(SceneObject)])]
[QLWBehaviorEvent(EventName = "OnDragOutTarget", ParamNameList = ["position"], ParamTypeList = [typeof(Vector2)])]
[QLWBehaviorEvent(EventName = "OnDragReenterTarget", ParamNameList = ["position"], ParamTypeList = [typeof(Vector2)])]
public class DragAndDrop : QLWAbstractBehaviour
{
    private readonly DragTracker _drag = new();
    private TouchHooks? _hooks;

    /// <summary>The object the drag started on; none while no drag is in progress.</summary>
    public SceneObject? Target => _drag.target;

    /// <summary>The finger is over <see cref="Target"/>.</summary>
    public bool InTarget => _drag.inTarget;

    public override void OnInit()
    {
        Element?.AddBoxCollider();
        (_hooks ??= new TouchHooks(OnTouchBegan, OnTouchMoved, OnTouchEnded)).Hook();
    }

    protected internal override void OnDestroy() => _hooks?.Unhook();

    private void OnTouchBegan(SceneObject? clickedSceneObject, Vector3 touchPosition, Vector3 hitPos) =>
        _drag.Began(Element, clickedSceneObject, touchPosition);

    private bool OnTouchMoved(Vector3 translation, Vector3 touchPosition, Vector3 startPos, RaycastHit hit) =>
        _drag.Moved(Element, translation, touchPosition, hit);

    private void OnTouchEnded(SceneObject? clickedSceneObject, Vector3 touchPosition, Vector3 hitPos) =>
        _drag.Ended(Element, clickedSceneObject, touchPosition);
}
