using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// A rectangle of the widget toolkit: integer width and height around a pivot at the object's position,
/// a colour and alpha, and a depth that orders it among the widgets of its panel (the nearest panel
/// above it). A plain widget draws nothing; labels, sprites and textures derive from it. Sizes are
/// layout units. Edges may be anchored to other objects; the toolkit then sizes and places the widget
/// after the components' updates each frame.
/// </summary>
public class Widget : Behaviour
{
    private int _width = 100;
    private int _height = 100;
    private int _depth;
    private Color _color = Color.White;
    private Pivot _pivot = Pivot.Center;
    // Left, right, bottom and top edges. Arrays, so that a copy gets its own, pointed at its own objects.
    private Transform?[] _anchorTargets = new Transform?[4];
    private Vector2[] _anchorValues = new Vector2[4];
    private Vector4 _drawRegion = new(0, 0, 1, 1);

    public int Width
    {
        get => _width;
        set => SetChanged(ref _width, Math.Max(0, value));
    }

    public int Height
    {
        get => _height;
        set => SetChanged(ref _height, Math.Max(0, value));
    }

    /// <summary>Order inside the panel: higher depths draw above lower ones.</summary>
    public int Depth
    {
        get => _depth;
        set
        {
            if (_depth != value)
            {
                // The depth also decides which widget a touch hits.
                Transform.SceneChanges++;
                SetChanged(ref _depth, value);
            }
        }
    }

    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                MarkAsChanged();
            }
        }
    }

    public float Alpha
    {
        get => _color.A;
        set
        {
            float alpha = Math.Clamp(value, 0f, 1f);
            if (_color.A != alpha)
            {
                _color.A = alpha;
                MarkAsChanged();
            }
        }
    }

    public Pivot Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot != value)
            {
                _pivot = value;
                MarkAsChanged();
            }
        }
    }

    /// <summary>The material it is drawn with, when one was given; widgets without one use their own shader.</summary>
    public virtual Material? Material
    {
        get => _material;
        set => SetDrawnObject(ref _material, value);
    }

    private Material? _material;

    /// <summary>The pivot as fractions of the size from the left and bottom edges.</summary>
    public Vector2 PivotOffset => PivotFraction(_pivot);

    /// <summary>The part of the widget that is drawn, as fractions (left, bottom, right, top); bars use it to fill.</summary>
    public Vector4 DrawRegion
    {
        get => _drawRegion;
        set
        {
            var region = new Vector4(Math.Clamp(value.X, 0, 1), Math.Clamp(value.Y, 0, 1), Math.Clamp(value.Z, 0, 1), Math.Clamp(value.W, 0, 1));
            if (_drawRegion != region)
            {
                _drawRegion = region;
                MarkAsChanged();
            }
        }
    }

    /// <summary>The alpha it is drawn with: its own times that of every widget and panel above it (and a panel on its own object).</summary>
    public float FinalAlpha => _color.A * AlphaAbove(Transform, this);

    /// <summary>The panel that draws it: the first panel on its own object or above it; null outside any panel.</summary>
    public Panel? Panel => Panel.Find(Transform);

    /// <summary>The draw call it went into at the last draw-list build; null before one or when it was not drawn.</summary>
    public DrawCall? DrawCall { get; internal set; }

    /// <summary>Grows on every change that needs the widget drawn again.</summary>
    public int ChangeCount { get; private set; }

    public WidgetAnchor LeftAnchor
    {
        get => GetAnchor(0);
        set => SetAnchor(0, value);
    }

    public WidgetAnchor RightAnchor
    {
        get => GetAnchor(1);
        set => SetAnchor(1, value);
    }

    public WidgetAnchor BottomAnchor
    {
        get => GetAnchor(2);
        set => SetAnchor(2, value);
    }

    public WidgetAnchor TopAnchor
    {
        get => GetAnchor(3);
        set => SetAnchor(3, value);
    }

    /// <summary>True when the toolkit sets the widget's width and x itself (a left or right anchor).</summary>
    public bool IsAnchoredHorizontally => LeftAnchor.IsSet || RightAnchor.IsSet;

    public bool IsAnchoredVertically => BottomAnchor.IsSet || TopAnchor.IsSet;

    /// <summary>The rectangle in the object's own space: (x, y) its lower-left corner.</summary>
    public Rect LocalRect
    {
        get
        {
            Vector2 pivot = PivotOffset;
            return new Rect(-pivot.X * _width, -pivot.Y * _height, _width, _height);
        }
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] WorldCorners
    {
        get
        {
            var corners = new Vector3[4];
            GetWorldCorners(corners);
            return corners;
        }
    }

    public void GetWorldCorners(Span<Vector3> corners)
    {
        Rect r = LocalRect;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>Asks for the widget (and with <paramref name="includeChildren"/> every widget below it) to be laid out and drawn again.</summary>
    public void Invalidate(bool includeChildren)
    {
        MarkAsChanged();
        if (includeChildren)
        {
            InvalidateBelow(Transform);
        }
    }

    /// <summary>Tells the widget its parent changed: it is drawn again in its new panel.</summary>
    public void ParentChanged() => Invalidate(includeChildren: true);

    /// <summary>Sizes the widget to its content when it has one (a sprite's or texture's pixel size).</summary>
    public virtual void MakePixelPerfect()
    {
    }

    public void MarkAsChanged()
    {
        ChangeCount++;
        Owner?.Transform.MarkWidgetChanged(this);
    }

    private int _shownChanges;

    /// <summary>Grows on every change of what the widget draws (its changes, and what a text input shows over a label).</summary>
    internal int DrawStamp => ChangeCount + _shownChanges;

    /// <summary>Marks a change of what is drawn that needs no new layout (a caret moved).</summary>
    internal void MarkShown()
    {
        _shownChanges++;
        Owner?.Transform.MarkWidgetChanged(this);
    }

    /// <summary>True while what it draws changes with time alone (a blinking caret): it is then filled again at every build.</summary>
    internal virtual bool DrawsWithTime => false;

    internal override void EnabledChanged() => Owner?.Transform.MarkDrawStructure();

    /// <summary>The texture its geometry draws from; widgets with the same texture share a draw call.</summary>
    internal virtual Texture2D? DrawTexture => null;

    /// <summary>Adds the widget's geometry to the draw list.</summary>
    internal virtual void Fill(UIDrawList list, in WidgetDrawContext context)
    {
    }

    protected internal override void LateUpdate()
    {
        if (HasAnchorTargets)
        {
            UpdateAnchors();
        }
    }

    private bool HasAnchorTargets => _anchorTargets[0] is not null || _anchorTargets[1] is not null || _anchorTargets[2] is not null || _anchorTargets[3] is not null;

    /// <summary>Without anchors (and without a late update of a subclass) the frame loop leaves the widget out of its late updates.</summary>
    internal override bool IdleInLateUpdate => !HasAnchorTargets && World.LateUpdateDeclaredBy(GetType()) == typeof(Widget);

    /// <summary>Places and sizes the widget from its anchored edges.</summary>
    public void UpdateAnchors()
    {
        Transform? parent = Transform.Parent;
        Vector3 position = Transform.LocalPosition;
        Vector2 pivot = PivotOffset;
        int width = _width, height = _height;
        if (IsAnchoredHorizontally)
        {
            (width, position.X) = Span(Edge(LeftAnchor, parent, horizontal: true), Edge(RightAnchor, parent, horizontal: true), width, pivot.X);
        }

        if (IsAnchoredVertically)
        {
            (height, position.Y) = Span(Edge(BottomAnchor, parent, horizontal: false), Edge(TopAnchor, parent, horizontal: false), height, pivot.Y);
        }

        if (width != _width || height != _height || position != Transform.LocalPosition)
        {
            _width = width;
            _height = height;
            Transform.LocalPosition = position;
            MarkAsChanged();
        }
    }

    /// <summary>Size and pivot position along one axis from its two edges, either of which may be free.</summary>
    private static (int Size, float Position) Span(float? low, float? high, int size, float pivot)
    {
        float from = low ?? high!.Value - size;
        float to = high ?? low!.Value + size;
        int spanned = Math.Max(0, (int)MathF.Round(to - from));
        return (spanned, from + pivot * spanned);
    }

    protected internal override void OnCloned(Component source) => MarkAsChanged();

    /// <summary>
    /// The alpha that multiplies a widget or panel on <paramref name="own"/>'s object: a panel on the same
    /// object (for a widget), then the panel and first widget of every object above it.
    /// </summary>
    internal static float AlphaAbove(Transform own, Component of)
    {
        float alpha = 1f;
        if (of is Widget && own.SceneObject.GetComponent<Panel>() is { } ownPanel)
        {
            alpha *= ownPanel.Alpha;
        }

        for (Transform? t = own.Parent; t is not null; t = t.Parent)
        {
            SceneObject obj = t.SceneObject;
            if (obj.GetComponent<Panel>() is { } panel)
            {
                alpha *= panel.Alpha;
            }

            if (obj.GetComponent<Widget>() is { } widget)
            {
                alpha *= widget._color.A;
            }
        }

        return alpha;
    }

    internal static Vector2 PivotFraction(Pivot pivot)
    {
        int index = (int)pivot;
        int column = index % 3;
        int row = index / 3;
        return new Vector2(column * 0.5f, 1f - row * 0.5f);
    }

    /// <summary>Where an anchored edge falls, in the widget's parent space; null when the edge is not anchored.</summary>
    private static float? Edge(WidgetAnchor anchor, Transform? parent, bool horizontal)
    {
        if (!anchor.IsSet)
        {
            return null;
        }

        Transform target = anchor.Target!;
        Span<Vector3> corners = stackalloc Vector3[4];
        if (target.SceneObject.GetComponent<Widget>() is { } widget)
        {
            widget.GetWorldCorners(corners);
        }
        else if (target.SceneObject.GetComponent<Panel>() is { Clipping: not UIClipping.None } panel)
        {
            panel.GetWorldCorners(corners);
        }
        else
        {
            Vector3 p = target.Position;
            corners[0] = corners[1] = corners[2] = corners[3] = p;
        }

        Vector3 min = corners[0];
        Vector3 max = corners[2];
        if (parent is not null)
        {
            min = parent.InverseTransformPoint(min);
            max = parent.InverseTransformPoint(max);
        }

        float from = horizontal ? min.X : min.Y;
        float to = horizontal ? max.X : max.Y;
        return from + (to - from) * anchor.Relative + anchor.Absolute;
    }

    private static void InvalidateBelow(Transform transform)
    {
        List<Transform> children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.GetComponent<Widget>()?.MarkAsChanged();
            InvalidateBelow(children[i]);
        }
    }

    private void SetChanged(ref int field, int value)
    {
        if (field != value)
        {
            field = value;
            MarkAsChanged();
        }
    }

    /// <summary>Sets a reference that changes what is drawn (a texture, an atlas, a font), marking the widget changed when it is another object.</summary>
    protected void SetDrawnObject<T>(ref T? field, T? value)
        where T : class
    {
        if (!ReferenceEquals(field, value))
        {
            field = value;
            MarkAsChanged();
        }
    }

    /// <summary>Sets a field that changes what is drawn, marking the widget changed when the value differs.</summary>
    protected void SetDrawn<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            MarkAsChanged();
        }
    }

    private WidgetAnchor GetAnchor(int edge) => new(_anchorTargets[edge], _anchorValues[edge].X, (int)_anchorValues[edge].Y);

    private void SetAnchor(int edge, WidgetAnchor anchor)
    {
        bool anchored = HasAnchorTargets;
        _anchorTargets[edge] = anchor.Target;
        if (anchored != HasAnchorTargets && Owner is not null)
        {
            EngineLoop.World.LateUpdateNeedChanged();
        }

        _anchorValues[edge] = new Vector2(anchor.Relative, anchor.Absolute);
        MarkAsChanged();
    }
}
