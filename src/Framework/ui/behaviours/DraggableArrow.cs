using System.Numerics;
using Framework;
using Framework.Helpers;
using QuilWin;
using Tessaro.Engine;

#pragma warning disable IDE0130 // behaviours are found by name in this namespace
namespace Behaviors;
#pragma warning restore IDE0130

/// <summary>
/// A widget the player drags with the pointer: a press on the widget raises <see cref="OnStartDragging"/>;
/// once the pointer has left a 50-pixel dead zone the widget follows it and reports the objects it hovers
/// (a ray from the UI camera) through <see cref="OnDragHoverStart"/> and <see cref="OnDragHoverStop"/>; at the
/// release it raises <see cref="OnDragHoverReleased"/> with the last hovered object and springs back to its
/// rest position. It reads the mouse on the desktop and the one touch on touch devices, every frame.
/// </summary>
public class DraggableArrow : QLWAbstractBehaviour
{
    /// <summary>Pixels the pointer must travel along x or y before the widget follows it.</summary>
    public const float DeadZone = 50;

    /// <summary>Length of the hover ray.</summary>
    public const float HoverRayLength = 10.1f;

    public delegate void DraggableEvent(DraggableArrow draggable);

    public delegate void DraggableEventHover(DraggableArrow draggable, SceneObject? hoveredSceneObject);

    /// <summary>Raised with the arrow when a press begins on it.</summary>
    public static DraggableEvent? OnStartDragging;

    /// <summary>Raised with the arrow and the newly hovered object.</summary>
    public static DraggableEventHover? OnDragHoverStart;

    /// <summary>Raised with the arrow and the object no longer hovered.</summary>
    public static DraggableEventHover? OnDragHoverStop;

    /// <summary>Raised with the arrow and the hovered object (or none) at the release.</summary>
    public static DraggableEventHover? OnDragHoverReleased;

    private static UICamera? _UICamera;
    private static Vector3 _UIScale = Vector3.One;

    private Widget? _widget;
    private bool _didStartTouchingWidget;
    private bool _didStartDragging;
    private SceneObject? _currentlyHovered;
    private Vector3 _originalPosition;
    private Vector2 _touchStartPosition;
    private object? _dataContext;
    private HandlePosition? _handlePositionMethod;

    /// <summary>A copy of the element's data context, taken at each of its updates.</summary>
    public object? DataContext
    {
        get => _dataContext;
        set => _dataContext = value;
    }

    /// <summary>The pointer has left the dead zone; the arrow follows it.</summary>
    public bool IsDragging => _didStartDragging;

    /// <summary>The object under the pointer during the drag.</summary>
    public SceneObject? CurrentlyHovered => _currentlyHovered;

    protected internal override void Awake() =>
        _handlePositionMethod = PlatformHelper.IsTouchDevice ? HandleTouchPosition : HandleMousePosition;

    protected internal override void Start()
    {
        QLWWindowManager? manager = QLWWindowManager.Instance;
        _UICamera = manager?.Camera;
        _UIScale = manager?.UIRoot?.Transform.LocalScale ?? Vector3.One;
        _widget = SceneObject.GetComponent<Widget>();
        _originalPosition = Transform.LocalPosition;
        if (_widget == null)
        {
            Log.Error("Could not retrieve widget for DraggableArrow area on " + SceneObject.Name);
        }
    }

    protected internal override void Update() => _handlePositionMethod?.Invoke();

    public override void UpdateBehaviour() => _dataContext = Element?.DataContext;

    /// <summary>The release: reports the hovered object and puts the arrow back at its rest position.</summary>
    public void HandleReleased()
    {
        OnDragHoverReleased?.Invoke(this, _currentlyHovered);
        _currentlyHovered = null;
        _didStartTouchingWidget = false;
        _didStartDragging = false;
        Transform.LocalPosition = _originalPosition;
    }

    private void HandleMousePosition()
    {
        Vector2 pointer = EngineInput.MousePosition.AsVector2();
        if (EngineInput.GetMouseButtonDown(0))
        {
            FirstTouch(pointer);
        }
        if (!_didStartTouchingWidget)
        {
            return;
        }
        if (EngineInput.GetMouseButtonUp(0))
        {
            HandleReleased();
        }
        else if (EngineInput.GetMouseButton(0))
        {
            Drag(pointer);
        }
    }

    private void HandleTouchPosition()
    {
        if (EngineInput.TouchCount != 1)
        {
            return;
        }
        Touch touch = EngineInput.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            FirstTouch(touch.Position);
        }
        if (!_didStartTouchingWidget)
        {
            return;
        }
        if (touch.Phase == TouchPhase.Ended)
        {
            HandleReleased();
        }
        else if (touch.Phase == TouchPhase.Moved)
        {
            Drag(touch.Position);
        }
    }

    private void FirstTouch(Vector2 position)
    {
        _touchStartPosition = position;
        if (HitsWidget(position))
        {
            OnStartDragging?.Invoke(this);
            _didStartTouchingWidget = true;
        }
        else
        {
            _didStartTouchingWidget = false;
        }
    }

    // Half-open on both axes: [x - a, x + a) with a the widget's half size (whole units) times the UI scale.
    private bool HitsWidget(Vector2 position)
    {
        if (_widget == null || _UICamera == null)
        {
            return false;
        }
        Vector3 world = _UICamera.ScreenToWorldPoint(new Vector3(position, 0));
        Vector3 arrow = Transform.Position;
        float a = _widget.Width / 2 * _UIScale.X;
        float b = _widget.Height / 2 * _UIScale.Y;
        return world.X >= arrow.X - a && world.X < arrow.X + a && world.Y >= arrow.Y - b && world.Y < arrow.Y + b;
    }

    private void Drag(Vector2 position)
    {
        Vector2 d = position - _touchStartPosition;
        if (!_didStartDragging && MathF.Abs(d.X) < DeadZone && MathF.Abs(d.Y) < DeadZone)
        {
            return;
        }
        _didStartDragging = true;
        if (_UICamera == null)
        {
            return;
        }
        Vector3 world = _UICamera.ScreenToWorldPoint(new Vector3(position, 0));
        Transform.Position = world;
        Vector3 eye = _UICamera.Transform.Position;
        var ray = new Ray(new Vector3(world.X, world.Y, eye.Z), _UICamera.Transform.Forward);
        if (Physics.Raycast(ray, out RaycastHit hit, HoverRayLength, Physics.AllLayers) && hit.Collider != null)
        {
            SceneObject hovered = hit.Collider.SceneObject;
            if (hovered != _currentlyHovered)
            {
                if (_currentlyHovered != null)
                {
                    OnDragHoverStop?.Invoke(this, _currentlyHovered);
                }
                OnDragHoverStart?.Invoke(this, hovered);
            }
            _currentlyHovered = hovered;
        }
        else if (_currentlyHovered != null)
        {
            OnDragHoverStop?.Invoke(this, _currentlyHovered);
            _currentlyHovered = null;
        }
    }

    internal static void ResetForTests()
    {
        OnStartDragging = null;
        OnDragHoverStart = null;
        OnDragHoverStop = null;
        OnDragHoverReleased = null;
        _UICamera = null;
        _UIScale = Vector3.One;
    }
}
