using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// Scrolls the content under a clipping panel on the same object. A move by d shifts the object by d
/// and the panel's clip offset by -d, so the visible region stays put on screen while the content slides.
/// Drags arrive through drag-scroll links on colliders; after a drag the content keeps its momentum,
/// then springs back inside the panel when it is restricted to it.
/// </summary>
public sealed class ScrollView : Behaviour
{
    private bool _pressed;
    private bool _moving;
    private Vector2 _dragged;

    public ScrollMovement Movement { get; set; } = ScrollMovement.Vertical;

    public DragEffect DragEffect { get; set; } = DragEffect.MomentumAndSpring;

    public bool RestrictWithinPanel { get; set; } = true;

    public bool DisableDragIfFits { get; set; }

    /// <summary>How much of a drag carries on as momentum after the release.</summary>
    public float MomentumAmount { get; set; } = 35f;

    /// <summary>Multiplies drags on each axis.</summary>
    public Vector2 MovementScale { get; set; } = Vector2.One;

    /// <summary>Axis weights for <see cref="ScrollMovement.Custom"/>.</summary>
    public Vector2 CustomMovement { get; set; } = new(1, 0);

    /// <summary>Units scrolled per mouse-wheel step.</summary>
    public float ScrollWheelFactor { get; set; } = 40f;

    /// <summary>Where content smaller than the panel sits.</summary>
    public Pivot ContentPivot { get; set; } = Pivot.TopLeft;

    public ScrollBar? HorizontalScrollBar { get; set; }

    public ScrollBar? VerticalScrollBar { get; set; }

    /// <summary>Recorded: whether a mouse stands in for touches; the desktop always drags with the mouse.</summary>
    public bool DragEmulation { get; set; } = true;

    /// <summary>The movement per frame carried on after a release, in units.</summary>
    public Vector3 CurrentMomentum { get; set; }

    public bool IsDragging { get; private set; }

    public event Action? DragStarted;

    public event Action? DragFinished;

    public event Action? StoppedMoving;

    public Panel? Panel => GetComponent<Panel>();

    public bool CanMoveHorizontally => Movement is ScrollMovement.Horizontal or ScrollMovement.Unrestricted || (Movement == ScrollMovement.Custom && CustomMovement.X != 0);

    public bool CanMoveVertically => Movement is ScrollMovement.Vertical or ScrollMovement.Unrestricted || (Movement == ScrollMovement.Custom && CustomMovement.Y != 0);

    /// <summary>True when the content is larger than the panel along a scrolling axis.</summary>
    public bool ShouldMove
    {
        get
        {
            Rect clip = ClipRect;
            Rect bounds = Bounds;
            return (CanMoveHorizontally && bounds.Width > clip.Width + 0.5f) || (CanMoveVertically && bounds.Height > clip.Height + 0.5f);
        }
    }

    /// <summary>The rectangle of every widget below this object, in this object's space.</summary>
    public Rect Bounds
    {
        get
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            Matrix4x4 toLocal = Transform.WorldToLocalMatrix;
            Span<Vector3> corners = stackalloc Vector3[4];
            AddBounds(Transform, toLocal, corners, ref min, ref max);
            return min.X > max.X ? new Rect(0, 0, 0, 0) : new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>The panel's clip region (offset included) as a rectangle in this object's space.</summary>
    public Rect ClipRect
    {
        get
        {
            Panel? panel = Panel;
            if (panel == null)
            {
                return new Rect(0, 0, 0, 0);
            }

            Vector4 r = panel!.FinalClipRegion;
            return new Rect(r.X - r.Z / 2, r.Y - r.W / 2, r.Z, r.W);
        }
    }

    /// <summary>Where the view is over the content: 0 left or top, 1 right or bottom.</summary>
    public Vector2 DragAmount
    {
        get
        {
            Rect b = Bounds, c = ClipRect;
            float rangeX = b.Width - c.Width, rangeY = b.Height - c.Height;
            return new Vector2(rangeX > 0 ? (c.XMin - b.XMin) / rangeX : 0f, rangeY > 0 ? (b.YMax - c.YMax) / rangeY : 0f);
        }
    }

    /// <summary>Moves the content by <paramref name="relative"/> units (and the clip offset the other way).</summary>
    public void MoveRelative(Vector3 relative)
    {
        Transform.LocalPosition += relative;
        if (Panel is { } panel)
        {
            panel.ClipOffset -= new Vector2(relative.X, relative.Y);
        }

        UpdateScrollbars();
    }

    /// <summary>Puts the view at a normalised place over the content (see <see cref="DragAmount"/>).</summary>
    public void SetDragAmount(float x, float y, bool updateScrollbars)
    {
        Rect b = Bounds, c = ClipRect;
        float targetX = c.Center.X, targetY = c.Center.Y;
        if (b.Width > c.Width)
        {
            targetX = b.XMin + c.Width / 2 + (b.Width - c.Width) * x;
        }

        if (b.Height > c.Height)
        {
            targetY = b.YMax - c.Height / 2 - (b.Height - c.Height) * y;
        }

        var move = new Vector3(c.Center.X - targetX, c.Center.Y - targetY, 0);
        Transform.LocalPosition += move;
        if (Panel is { } panel)
        {
            panel.ClipOffset -= new Vector2(move.X, move.Y);
        }

        if (updateScrollbars)
        {
            UpdateScrollbars();
        }
    }

    /// <summary>Puts the view at the content's pivot side and stops any momentum.</summary>
    public void ResetPosition()
    {
        CurrentMomentum = Vector3.Zero;
        Vector2 pivot = Widget.PivotFraction(ContentPivot);
        SetDragAmount(pivot.X, 1f - pivot.Y, updateScrollbars: false);
        if (RestrictWithinPanel)
        {
            RestrictWithinBounds(instant: true);
        }

        UpdateScrollbars();
    }

    /// <summary>Brings the view back inside the content at once (when restricted) and refreshes the scroll bars.</summary>
    public void UpdatePosition()
    {
        if (RestrictWithinPanel)
        {
            RestrictWithinBounds(instant: true);
        }

        UpdateScrollbars();
    }

    public void UpdateScrollbars(bool recalculateBounds = true)
    {
        if (HorizontalScrollBar == null && VerticalScrollBar == null)
        {
            return;
        }

        Rect b = Bounds, c = ClipRect;
        Vector2 amount = DragAmount;
        if (HorizontalScrollBar != null)
        {
            HorizontalScrollBar!.BarSize = b.Width > 0 ? Math.Min(1f, c.Width / b.Width) : 1f;
            HorizontalScrollBar.Value = amount.X;
        }

        if (VerticalScrollBar != null)
        {
            VerticalScrollBar!.BarSize = b.Height > 0 ? Math.Min(1f, c.Height / b.Height) : 1f;
            VerticalScrollBar.Value = amount.Y;
        }
    }

    /// <summary>A press on a linked collider begins (true) or ends (false).</summary>
    public void Press(bool pressed)
    {
        _pressed = pressed;
        if (pressed)
        {
            CurrentMomentum = Vector3.Zero;
            _dragged = Vector2.Zero;
            return;
        }

        if (IsDragging)
        {
            IsDragging = false;
            DragFinished?.Invoke();
        }

        if (RestrictWithinPanel && DragEffect != DragEffect.MomentumAndSpring)
        {
            RestrictWithinBounds(instant: true);
        }
    }

    /// <summary>A drag on a linked collider moved by <paramref name="pixels"/> (screen pixels, y up).</summary>
    public void Drag(Vector2 pixels)
    {
        if (!_pressed || !Enabled || (DisableDragIfFits && !ShouldMove))
        {
            return;
        }

        float perPixel = (UIRoot.Find(Transform)?.PixelSizeAdjustment ?? 1f) / MathF.Max(0.0001f, Transform.Parent?.LossyScale.X ?? 1f);
        Vector2 delta = pixels * perPixel;
        delta = Movement switch
        {
            ScrollMovement.Horizontal => new Vector2(delta.X, 0),
            ScrollMovement.Vertical => new Vector2(0, delta.Y),
            ScrollMovement.Custom => delta * CustomMovement,
            _ => delta,
        } * MovementScale;
        if (!IsDragging)
        {
            IsDragging = true;
            _moving = true;
            DragStarted?.Invoke();
        }

        if (RestrictWithinPanel && DragEffect == DragEffect.MomentumAndSpring && Constraint() != Vector2.Zero)
        {
            delta *= 0.5f; // resist past the edge
        }

        _dragged += delta;
        var move = new Vector3(delta, 0);
        MoveRelative(move);
        if (DragEffect != DragEffect.None)
        {
            CurrentMomentum = Vector3.Lerp(CurrentMomentum, CurrentMomentum + move * (0.01f * MomentumAmount), 0.67f);
        }
    }

    /// <summary>The distance dragged since the last press, in units.</summary>
    public Vector2 DraggedSincePress => _dragged;

    /// <summary>The mouse wheel over a linked collider.</summary>
    public void Scroll(float delta)
    {
        if (!Enabled || (DisableDragIfFits && !ShouldMove))
        {
            return;
        }

        Vector3 move = CanMoveVertically ? new Vector3(0, -delta * ScrollWheelFactor, 0) : new Vector3(delta * ScrollWheelFactor, 0, 0);
        _moving = true;
        MoveRelative(move);
        if (RestrictWithinPanel)
        {
            RestrictWithinBounds(instant: true);
        }
    }

    /// <summary>Moves the content so that it covers the panel (or sits at its pivot side when smaller); true when it had to move.</summary>
    public bool RestrictWithinBounds(bool instant)
    {
        Vector2 c = Constraint();
        if (c == Vector2.Zero)
        {
            return false;
        }

        float share = instant ? 1f : 1f - MathF.Exp(-13f * EngineTime.UnscaledDeltaTime);
        if (!instant && c.LengthSquared() < 0.01f)
        {
            share = 1f;
        }

        MoveRelative(new Vector3(-c * share, 0));
        return true;
    }

    protected internal override void LateUpdate()
    {
        if (IsDragging || _pressed)
        {
            return;
        }

        float dt = EngineTime.UnscaledDeltaTime;
        bool moved = false;
        if (DragEffect != DragEffect.None && CurrentMomentum.LengthSquared() > 0.0001f)
        {
            MoveRelative(CurrentMomentum);
            CurrentMomentum *= MathF.Exp(-9f * dt);
            moved = true;
        }
        else
        {
            CurrentMomentum = Vector3.Zero;
        }

        if (RestrictWithinPanel && DragEffect == DragEffect.MomentumAndSpring && RestrictWithinBounds(instant: false))
        {
            moved = true;
        }

        if (!moved && _moving)
        {
            _moving = false;
            StoppedMoving?.Invoke();
        }
    }

    /// <summary>How far the clip region must move (in this object's space) to sit inside the content.</summary>
    private Vector2 Constraint()
    {
        Rect b = Bounds, c = ClipRect;
        if (b.Width <= 0 && b.Height <= 0)
        {
            return Vector2.Zero;
        }

        Vector2 pivot = Widget.PivotFraction(ContentPivot);
        float x = CanMoveHorizontally ? Axis(b.XMin, b.XMax, c.XMin, c.XMax, pivot.X) : 0f;
        float y = CanMoveVertically ? Axis(b.YMin, b.YMax, c.YMin, c.YMax, pivot.Y) : 0f;
        return new Vector2(x, y);
    }

    private static float Axis(float bMin, float bMax, float cMin, float cMax, float pivot)
    {
        if (bMax - bMin < cMax - cMin)
        {
            // Smaller than the view: the content's pivot side lines up with the view's.
            float target = bMin + (bMax - bMin) * pivot - (cMax - cMin) * pivot;
            float shift = target - cMin;
            return MathF.Abs(shift) < 0.001f ? 0f : shift;
        }

        if (cMin < bMin)
        {
            return bMin - cMin;
        }

        return cMax > bMax ? bMax - cMax : 0f;
    }

    private void AddBounds(Transform transform, Matrix4x4 toLocal, Span<Vector3> corners, ref Vector2 min, ref Vector2 max)
    {
        List<Transform> children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            if (!child.ActiveSelf)
            {
                continue;
            }

            if (child.GetComponent<Widget>() is { Enabled: true } widget)
            {
                widget.GetWorldCorners(corners);
                foreach (Vector3 corner in corners)
                {
                    Vector3 p = Vector3.Transform(corner, toLocal);
                    min = Vector2.Min(min, new Vector2(p.X, p.Y));
                    max = Vector2.Max(max, new Vector2(p.X, p.Y));
                }
            }

            AddBounds(children[i], toLocal, corners, ref min, ref max);
        }
    }
}
