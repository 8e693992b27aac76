using System.Numerics;
using QuilWin;
using Tessaro.Engine;

#pragma warning disable IDE0130 // behaviours are found by name in this namespace
namespace Behaviors;
#pragma warning restore IDE0130

/// <summary>
/// Lets the player swipe the element like a card along one axis. While the finger moves the element follows
/// it (optionally only while the script's "OnSwipeMovement" allows it) and the script reads <see cref="SwipeRatio"/>,
/// the finger's travel over the screen size. At the release the script hears "OnSwipeEnded"; a swipe that
/// went far enough (and was allowed) is thrown out of the screen, "OnSwiped" follows and the element comes
/// back from the other side; a shorter one springs back.
/// </summary>
[QLWBehaviorEvent(EventName = "OnSwipeMovement", ParamNameList = ["tabList"], ParamTypeList = [typeof(SwipeBehaviour)])]
[QLWBehaviorEvent(EventName = "OnSwiped", ParamNameList = ["tabList", "dir"], ParamTypeList = [typeof(SwipeBehaviour), typeof(SwipeDirection)])]
public class SwipeBehaviour : QLWAbstractBehaviour
{
    public const string SwipeMovementEvent = "OnSwipeMovement";
    public const string SwipeEndedEvent = "OnSwipeEnded";
    public const string SwipedEvent = "OnSwiped";

    /// <summary>Swipe axis: Horizontal and Vertical swipe; the other values never produce a ratio.</summary>
    public QLWScrollMovement Movement = QLWScrollMovement.Horizontal;

    /// <summary>Move the element with the ratio.</summary>
    public bool AutoSwipeElement = true;

    /// <summary>While the finger moves, move the element only when "OnSwipeMovement" returned true.</summary>
    public bool OnlySwipeElementWhenAllowed;

    /// <summary>Minimum absolute ratio at the release for a completed swipe.</summary>
    public float SwipeTriggerRatio = 0.5f;

    /// <summary>Seconds of each swipe animation.</summary>
    public float SwipeAnimDuration = 0.3f;

    public bool PlaySwipeOutAnim = true;

    public bool PlaySwipeInAnim = true;

    /// <summary>Finger travel over the screen width (x) or height (y); only the swipe axis is non-zero.</summary>
    public Vector2 SwipeRatio;

    private bool isPositionInitialized;
    private Vector3 initPosition;
    private Sequence? animationSequence;
    private bool swipeMovementResult;
    private bool isBeingSwiped;
    private bool animLocked;
    private TouchHooks? _hooks;
    private Action<float>? _updateRatio;
    private Func<float>? _axisRatio;

    /// <summary>The rest position, taken at the first touch.</summary>
    public Vector3 InitPosition => initPosition;

    /// <summary>The first half of a completed swipe is running; touches on the element are ignored.</summary>
    public bool AnimLocked => animLocked;

    public override void OnInit()
    {
        Element?.AddBoxCollider();
        (_hooks ??= new TouchHooks(OnTouchBegan, OnTouchMoved, OnTouchEnded)).Hook();
    }

    public override void DestroyBehaviour()
    {
        animationSequence?.Kill();
        animationSequence = null;
        _hooks?.Unhook();
    }

    protected internal override void OnDestroy() => _hooks?.Unhook();

    /// <summary>Animates the swipe axis's ratio to <paramref name="targetRatio"/> (quadratic ease-out).</summary>
    public void GoToPosition(float targetRatio) =>
        Tweens.To(_axisRatio ??= AxisRatio, _updateRatio ??= UpdateRatio, targetRatio, SwipeAnimDuration)
            .SetEase(Ease.OutQuad).SetTarget(Element?.UISceneObject);

    /// <summary>Completes a swipe: out of the screen, "OnSwiped", back in from the other side.</summary>
    public void GoToNewPosition()
    {
        float r = AxisRatio();
        if (r == 0)
        {
            return;
        }
        animLocked = true;
        SwipeDirection direction = Direction();
        Sequence sequence = Tweens.Sequence().SetTarget(Element?.UISceneObject);
        animationSequence = sequence;
        float outside = r < 0 ? -2 : 2;
        if (PlaySwipeOutAnim)
        {
            sequence.Append(RatioTween(r, outside).SetEase(Ease.OutQuad));
        }
        sequence.AppendCallback(() =>
        {
            animLocked = false;
            Element?.TryCallFunction(SwipedEvent, this, direction);
            Element?.TryCallFunction(SwipeMovementEvent, this);
            if (AutoSwipeElement)
            {
                PlaceElement();
            }
        });
        if (PlaySwipeInAnim)
        {
            sequence.Append(RatioTween(-outside, 0).SetEase(Ease.Linear));
        }
        else
        {
            UpdateRatio(0);
        }
    }

    private ValueTween<float> RatioTween(float from, float to) =>
        Tweens.To(_axisRatio ??= AxisRatio, _updateRatio ??= UpdateRatio, to, SwipeAnimDuration).From(from);

    private void OnTouchBegan(SceneObject? clickedSceneObject, Vector3 touchPosition, Vector3 hitPos)
    {
        if (Element is not { IsDestroyed: false } element || clickedSceneObject == null || clickedSceneObject != element.UISceneObject ||
            animLocked || !element.Visible || !element.UserInteractionEnabled)
        {
            return;
        }
        animationSequence?.Kill();
        animationSequence = null;
        isBeingSwiped = true;
        if (!isPositionInitialized)
        {
            isPositionInitialized = true;
            initPosition = clickedSceneObject.Transform.LocalPosition;
        }
    }

    private bool OnTouchMoved(Vector3 translation, Vector3 touchPosition, Vector3 startPos, RaycastHit hit)
    {
        if (!isBeingSwiped || IsDestroyed || Element is not { IsDestroyed: false, Visible: true, UserInteractionEnabled: true } element)
        {
            return false;
        }
        Vector3 v = touchPosition - startPos;
        SwipeRatio = Vector2.Zero;
        if (Movement == QLWScrollMovement.Vertical)
        {
            SwipeRatio.Y = v.Y / EngineScreen.Height;
        }
        else if (Movement == QLWScrollMovement.Horizontal)
        {
            SwipeRatio.X = v.X / EngineScreen.Width;
        }
        swipeMovementResult = element.TryCallFunctionResult(false, SwipeMovementEvent, this);
        if (AutoSwipeElement && (!OnlySwipeElementWhenAllowed || swipeMovementResult))
        {
            PlaceElement();
        }
        return false;
    }

    private void OnTouchEnded(SceneObject? clickedSceneObject, Vector3 touchPosition, Vector3 hitPos)
    {
        if (!isBeingSwiped || Element is not { IsDestroyed: false, Visible: true } element)
        {
            return;
        }
        isBeingSwiped = false;
        if (animLocked)
        {
            return;
        }
        element.TryCallFunction(SwipeEndedEvent, this, Direction());
        float r = AxisRatio();
        if (!swipeMovementResult || MathF.Abs(r) < MathF.Abs(SwipeTriggerRatio))
        {
            // The spring back is not kept: a new touch does not stop it.
            RatioTween(r, 0).SetEase(Ease.OutQuad).SetTarget(element.UISceneObject);
        }
        else
        {
            GoToNewPosition();
        }
    }

    private float AxisRatio() => Movement == QLWScrollMovement.Horizontal ? SwipeRatio.X : SwipeRatio.Y;

    private SwipeDirection Direction()
    {
        if (SwipeRatio.X > 0)
        {
            return SwipeDirection.Right;
        }
        if (SwipeRatio.X < 0)
        {
            return SwipeDirection.Left;
        }
        if (SwipeRatio.Y > 0)
        {
            return SwipeDirection.Top;
        }
        return SwipeRatio.Y < 0 ? SwipeDirection.Bottom : SwipeDirection.Left;
    }

    /// <summary>One step of a ratio animation: the ratio, the element's place and "OnSwipeMovement" (result ignored).</summary>
    private void UpdateRatio(float ratio)
    {
        if (Movement == QLWScrollMovement.Horizontal)
        {
            SwipeRatio = new Vector2(ratio, 0);
        }
        else if (Movement == QLWScrollMovement.Vertical)
        {
            SwipeRatio = new Vector2(0, ratio);
        }
        if (AutoSwipeElement)
        {
            PlaceElement();
        }
        Element?.TryCallFunction(SwipeMovementEvent, this);
    }

    private void PlaceElement()
    {
        if (Element?.UISceneObject is { } obj)
        {
            obj.Transform.LocalPosition = initPosition + new Vector3(EngineScreen.Width * SwipeRatio.X, EngineScreen.Height * SwipeRatio.Y, 0);
        }
    }
}
