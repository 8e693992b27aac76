using System.Numerics;
using QuilWin;
using Tessaro.Engine;

#pragma warning disable IDE0130 // behaviours are found by name in this namespace
namespace Behaviors;
#pragma warning restore IDE0130

/// <summary>
/// Turns finger slides on the element into scroll values for its script: each move sends "OnScroll" with the
/// move normalised by the screen size and density; after a release the last value decays to zero along
/// <see cref="DragEase"/> over <see cref="DragTime"/>, every step sent too, so the script gets inertia for free.
/// "OnTouchStarted" comes with the first touch on the element and "OnTouchEnded" with each counted touch end.
/// </summary>
[QLWBehaviorEvent(EventName = "OnScroll", ParamNameList = ["scroll"], ParamTypeList = [typeof(Vector2)])]
[QLWBehaviorEvent(EventName = "OnTouchStarted")]
[QLWBehaviorEvent(EventName = "OnTouchEnded")]
public class ScrollBehaviour : QLWAbstractBehaviour
{
    public const string ScrollEvent = "OnScroll";
    public const string TouchStartedEvent = "OnTouchStarted";
    public const string TouchEndedEvent = "OnTouchEnded";

    /// <summary>Horizontal zeroes y, Vertical zeroes x, the other values keep both.</summary>
    public QLWScrollMovement Direction = QLWScrollMovement.Unrestricted;

    /// <summary>Seconds of the decay after a release; 0 stops at once.</summary>
    public float DragTime = 0.3f;

    /// <summary>Curve of the decay.</summary>
    public Ease DragEase = Ease.OutSine;

    private Vector2 _slideMove;
    private Tween? _tween;
    private bool _moveValidated;
    private float _dpi = 160;
    private int _currentlyTouched;
    private TouchHooks? _hooks;
    private Func<Vector2>? _getSlide;
    private Action<Vector2>? _setSlide;
    private Action? _decayDone;

    /// <summary>The current scroll value.</summary>
    public Vector2 SlideMove => _slideMove;

    /// <summary>Touches on the element that have begun and not yet ended.</summary>
    public int CurrentlyTouched => _currentlyTouched;

    public override void OnInit()
    {
        Element?.AddBoxCollider();
        (_hooks ??= new TouchHooks(OnTouchBegan, OnTouchMoved, OnTouchEnded)).Hook();
        float dpi = EngineScreen.Dpi;
        _dpi = dpi != 0 ? dpi : Framework.Helpers.PlatformHelper.IsTouchDevice ? 160 : 96;
    }

    public override void DestroyBehaviour() => _hooks?.Unhook();

    protected internal override void OnDestroy()
    {
        _hooks?.Unhook();
        _tween?.Kill();
        _tween = null;
    }

    /// <summary>A touch began on <paramref name="clickedSceneObject"/>: counted when it is the element's own object and inside its screen rectangle.</summary>
    internal void OnTouchBegan(SceneObject? clickedSceneObject, Vector3 touchPosition, Vector3 hitPos)
    {
        if (Element is not { IsDestroyed: false } element || clickedSceneObject == null || clickedSceneObject != element.UISceneObject)
        {
            return;
        }
        Rect screen = QLWUtils.GetRectScreenToViewport(element.GetScreenRect(), false);
        if (!screen.Contains(new Vector2(touchPosition.X, touchPosition.Y)))
        {
            return;
        }
        if (_currentlyTouched == 0)
        {
            element.TryCallFunction(TouchStartedEvent);
        }
        _currentlyTouched++;
        _moveValidated = true;
        _tween?.Kill();
        _tween = null;
        _slideMove = Vector2.Zero;
        element.TryCallFunction(ScrollEvent, _slideMove);
    }

    private bool OnTouchMoved(Vector3 translation, Vector3 touchPosition, Vector3 startPos, RaycastHit hit)
    {
        if (!_moveValidated || Element == null)
        {
            return false;
        }
        _slideMove = new Vector2(translation.X / EngineScreen.Width, translation.Y / EngineScreen.Height) / _dpi * 1000;
        if (Direction == QLWScrollMovement.Horizontal)
        {
            _slideMove.Y = 0;
        }
        else if (Direction == QLWScrollMovement.Vertical)
        {
            _slideMove.X = 0;
        }
        Element.TryCallFunction(ScrollEvent, _slideMove);
        return true;
    }

    private void OnTouchEnded(SceneObject? clickedSceneObject, Vector3 touchPosition, Vector3 hitPos)
    {
        if (_currentlyTouched > 0)
        {
            _currentlyTouched--;
            Element?.TryCallFunction(TouchEndedEvent);
        }
        _moveValidated = false;
        if (DragTime != 0)
        {
            _tween?.Kill();
            _tween = Tweens.To(_getSlide ??= GetSlide, _setSlide ??= SetSlide, Vector2.Zero, DragTime)
                .SetEase(DragEase).SetTarget(Element?.UISceneObject).OnComplete(_decayDone ??= DecayDone);
        }
        else
        {
            _slideMove = Vector2.Zero;
        }
    }

    private Vector2 GetSlide() => _slideMove;

    private void SetSlide(Vector2 value)
    {
        _slideMove = value;
        Element?.TryCallFunction(ScrollEvent, _slideMove);
    }

    private void DecayDone() => _tween = null;
}
