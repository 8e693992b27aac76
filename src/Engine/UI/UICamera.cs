using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// The camera of a UI root: converts between world, screen (pixels, y from the bottom) and viewport
/// positions, casts rays at the root's colliders, and turns the frame's touches (the mouse arrives as
/// finger 0) into press, click, drag, hover, select and scroll notifications for the components of the
/// object hit. Only the first live UI camera handles input.
/// </summary>
public sealed class UICamera : Behaviour
{
    private static readonly List<UICamera> Cameras = new();
    private Dictionary<int, Press> _presses = new();

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>The first live UI camera, the one that handles input.</summary>
    public static UICamera? Current => Cameras.Count > 0 ? Cameras[0] : null;

    /// <summary>
    /// Where the touches the UI handles come from; none: the platform's touches straight from
    /// <see cref="EngineInput"/>. The framework's touch front installs itself so that its input locks
    /// hold for the UI too.
    /// </summary>
    public static IUITouchSource? TouchSource { get; set; }

    private static int _lastHitFrame = -1;
    private static UIHit _lastHit;
    private static bool _lastHitFound;

    /// <summary>
    /// What the UI has under the current pointer (the first touch of the frame, else the mouse), found once
    /// a frame; false when nothing is there or there is no UI camera.
    /// </summary>
    public static bool TryGetLastHit(out UIHit hit)
    {
        if (_lastHitFrame != EngineTime.FrameCount)
        {
            _lastHitFrame = EngineTime.FrameCount;
            Vector2 pointer = TouchCountOf() > 0 ? TouchAt(0).Position : EngineInput.MousePosition.AsVector2();
            _lastHitFound = Current is { } camera && camera.Raycast(pointer, out _lastHit);
        }

        hit = _lastHit;
        return _lastHitFound && hit.Collider;
    }

    private static int TouchCountOf() => TouchSource?.TouchCount ?? EngineInput.TouchCount;

    private static Touch TouchAt(int index) => TouchSource is { } source ? source.GetTouch(index) : EngineInput.GetTouch(index);

    public static SceneObject? HoveredObject { get; private set; }

    /// <summary>The object selected by the last press (text inputs take keyboard focus this way).</summary>
    public static SceneObject? SelectedObject
    {
        get => _selected;
        set
        {
            if (ReferenceEquals(_selected, value))
            {
                return;
            }

            SceneObject? old = _selected;
            _selected = value;
            if (old)
            {
                Send<ISelectHandler>(old!, static h => h.OnSelect(false));
            }

            if (value)
            {
                Send<ISelectHandler>(value!, static h => h.OnSelect(true));
            }
        }
    }

    private static SceneObject? _selected;

    public UIRoot? Root => UIRoot.Find(Transform) ?? (UIRoot.List.Count > 0 ? UIRoot.List[0] : null);

    /// <summary>A world position on the screen, in pixels from the bottom-left corner (z 0).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        UIRoot? root = Root;
        Vector3 local = root is null ? world : root.Transform.InverseTransformPoint(world);
        float ppu = root?.PixelsPerUnit ?? 1f;
        return new Vector3(EngineScreen.Width / 2f + local.X * ppu, EngineScreen.Height / 2f + local.Y * ppu, 0f);
    }

    /// <summary>A screen position (pixels from the bottom-left corner) in world space, on the root's plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        UIRoot? root = Root;
        float ppu = root?.PixelsPerUnit ?? 1f;
        var local = new Vector3((screen.X - EngineScreen.Width / 2f) / ppu, (screen.Y - EngineScreen.Height / 2f) / ppu, 0f);
        return root is null ? local : root.Transform.TransformPoint(local);
    }

    /// <summary>A world position as fractions of the screen: (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 screen = WorldToScreenPoint(world);
        return new Vector3(screen.X / Math.Max(1, EngineScreen.Width), screen.Y / Math.Max(1, EngineScreen.Height), 0f);
    }

    /// <summary>The topmost enabled collider under a screen position; false when none.</summary>
    public bool Raycast(Vector2 screenPosition, out UIHit hit)
    {
        hit = default;
        UIRoot? root = Root;
        if (root is null)
        {
            return false;
        }

        // The same point over a scene where nothing changed hits the same collider: hovering a still
        // screen walks no widget.
        var key = new CastKey(root, screenPosition, Transform.SceneChanges, EngineScreen.Width, EngineScreen.Height, root.ActiveHeight);
        if (_lastCast != key)
        {
            _lastCast = key;
            _lastWorld = ScreenToWorldPoint(new Vector3(screenPosition, 0));
            _lastCollider = UIRaycaster.Cast(root, _lastWorld);
        }

        BoxCollider? collider = _lastCollider;
        if (collider is null || collider.IsDestroyed)
        {
            return false;
        }

        hit = new UIHit(collider.SceneObject, collider, _lastWorld);
        return true;
    }

    private CastKey _lastCast;
    private Vector3 _lastWorld;
    private BoxCollider? _lastCollider;

    private readonly record struct CastKey(UIRoot? Root, Vector2 Position, int Changes, int Width, int Height, int DesignHeight);

    protected internal override void OnEnable()
    {
        if (!Cameras.Contains(this))
        {
            Cameras.Add(this);
        }
    }

    protected internal override void OnDisable()
    {
        Cameras.Remove(this);
        _presses.Clear();
    }

    protected internal override void Update()
    {
        if (!ReferenceEquals(Current, this))
        {
            return;
        }

        int count = TouchCountOf();
        for (int i = 0; i < count; i++)
        {
            HandleTouch(TouchAt(i));
        }

        if (count == 0)
        {
            UpdateHover(EngineInput.MousePosition.AsVector2());
        }

        if (EngineInput.MouseScrollDelta.Y != 0 && HoveredObject)
        {
            Send<IScrollHandler, float>(HoveredObject!, EngineInput.MouseScrollDelta.Y, static (h, d) => h.OnScroll(d));
        }
    }

    private void HandleTouch(Touch touch)
    {
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                SceneObject? target = Raycast(touch.Position, out UIHit hit) ? hit.SceneObject : null;
                _presses[touch.FingerId] = new Press(target, touch.Position);
                if (touch.FingerId == 0)
                {
                    UpdateHover(touch.Position);
                    SelectedObject = target;
                }

                if (target is not null)
                {
                    Send<IPressHandler>(target, static h => h.OnPress(true));
                }

                break;
            case TouchPhase.Moved:
                if (_presses.TryGetValue(touch.FingerId, out Press? press) && press.Target)
                {
                    if (!press.Dragging && Vector2.Distance(press.Start, touch.Position) >= DragThreshold)
                    {
                        press.Dragging = true;
                        Send<IDragHandler>(press.Target!, static h => h.OnDragStart());
                    }

                    if (press.Dragging)
                    {
                        Send<IDragHandler, Vector2>(press.Target!, touch.DeltaPosition, static (h, d) => h.OnDrag(d));
                    }
                }

                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (_presses.Remove(touch.FingerId, out Press? ended) && ended.Target)
                {
                    SceneObject target0 = ended.Target!;
                    if (ended.Dragging)
                    {
                        Send<IDragHandler>(target0, static h => h.OnDragEnd());
                    }

                    Send<IPressHandler>(target0, static h => h.OnPress(false));
                    if (touch.Phase == TouchPhase.Ended && !ended.Dragging &&
                        Raycast(touch.Position, out UIHit releaseHit) && ReferenceEquals(releaseHit.SceneObject, target0))
                    {
                        Send<IClickHandler>(target0, static h => h.OnClick());
                    }
                }

                break;
        }
    }

    private void UpdateHover(Vector2 position)
    {
        SceneObject? now = Raycast(position, out UIHit hit) ? hit.SceneObject : null;
        if (ReferenceEquals(now, HoveredObject))
        {
            return;
        }

        SceneObject? old = HoveredObject;
        HoveredObject = now;
        if (old)
        {
            Send<IHoverHandler>(old!, static h => h.OnHover(false));
        }

        if (now is not null)
        {
            Send<IHoverHandler>(now, static h => h.OnHover(true));
        }
    }

    /// <summary>Calls <paramref name="call"/> on every enabled component of <paramref name="target"/> that handles it.</summary>
    public static void Send<T>(SceneObject target, Action<T> call)
        where T : class => Send<T, Action<T>>(target, call, static (handler, action) => action(handler));

    /// <summary>As <see cref="Send{T}(SceneObject, Action{T})"/>, passing <paramref name="argument"/> without a closure.</summary>
    public static void Send<T, TArgument>(SceneObject target, TArgument argument, Action<T, TArgument> call)
        where T : class
    {
        List<Component> components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component component = components[i];
            if (component is T handler && component is not Behaviour { IsActiveAndEnabled: false } && !component.IsDestroyed)
            {
                try
                {
                    call(handler, argument);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, component);
                }
            }
        }
    }

    internal static void ResetForTests()
    {
        Cameras.Clear();
        HoveredObject = null;
        _selected = null;
        TouchSource = null;
        _lastHitFrame = -1;
        _lastHitFound = false;
        _lastHit = default;
    }

    private sealed class Press(SceneObject? target, Vector2 start)
    {
        public readonly SceneObject? Target = target;
        public readonly Vector2 Start = start;
        public bool Dragging;
    }
}
