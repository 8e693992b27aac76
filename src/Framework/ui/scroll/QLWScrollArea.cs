/*
 * Wraps a scroll view and clipping panel around one content element, and forwards most child and
 * item operations to that element. The constructor creates the content, applies settings from a
 * model or another area, looks up the engine components, and only then attaches the content and
 * adds the model's children. Binding data stores the parameters and template manager, then hands
 * the list to the content. On each update the area reads the clip offset back from the scene,
 * restores its own layout position, and pushes size, movement and offset to the components before
 * handling gaps, scroll bars, wrapping and paging.
 */
using System.Collections;
using System.Numerics;
using Framework.Core;
using Tessaro.Engine;

namespace QuilWin;

/// <summary>
/// A scrolling region: a container whose scene object carries a clipping panel and a scroll view, and whose
/// only direct child is the <see cref="QLWScrollContent"/> "ScrollContent". Plain mode keeps ordinary
/// children in the content; virtualised mode (switched on by <see cref="BindData(object, ScrollElementInfo)"/>)
/// keeps data items and builds elements only for the visible ones.
/// </summary>
public partial class QLWScrollArea : QLWContainer
{
    public const string ContentId = "ScrollContent";

    private readonly List<ScrollElementGroup> _groups = [];
    private readonly QLWScrollContent _scrollContent;
    private readonly ScrollView? _scrollView;
    private readonly Panel? _panel;
    private bool _isMoving;
    /// <summary>
    /// Set by DestroyChild and acted on in DoUpdate, so the gap is dealt with during the update and
    /// not inside the destroy call.
    /// </summary>
    private bool _shouldPreventGap;
    private Tween? scrollingTween;
    /// <summary>
    /// Kept from the last binding so that a later BindData call with no info can reuse it, and so
    /// that InsertChild knows the spacing.
    /// </summary>
    private ScrollElementInfo? _scrollElementInfo;
    private ScrollElementTemplateManager? _template;
    private WrapContent? _wrapContent;
    private CenterOnChild? _centerOnChild;
    private bool _pagingEnabled;
    private bool _infiniteScroll;
    /// <summary>
    /// Working copy of the panel's clip offset: Resync loads it and DoUpdate writes it back near
    /// the end of the pass.
    /// </summary>
    private Vector2 _panelClipOffset;
    private Rect _panelBounds;
    private QLWAnchorPoint _contentAnchorPoint;

    public QLWScrollArea()
        : this(null, null, null)
    {
    }

    public QLWScrollArea(QLWElementModel? model)
        : this(null, model, null)
    {
    }

    public QLWScrollArea(QLWElement? element)
        : this(null, null, element)
    {
    }

    /// <summary>
    /// A model takes precedence over an element: when both are given, the settings come from the
    /// model, though the content is still built from the element's content if that element is a
    /// scroll area.
    /// </summary>
    public QLWScrollArea(SceneObject? sceneObject, QLWElementModel? model, QLWElement? element)
        : base(sceneObject, model, SameKind<QLWScrollArea>(element))
    {
        // Default direction, which the model or the source element overwrites below.
        ScrollMovement = QLWScrollMovement.Horizontal;
        // Must exist before the settings are applied, because the InfiniteScroll setter used there
        // puts a component on the content's scene object.
        _scrollContent = new QLWScrollContent((element as QLWScrollArea)?._scrollContent)
        {
            Id = ContentId,
            Width = Width,
            Height = Height,
            Anchor = AnchorBitfield.None,
            TopMargin = 0,
            LeftMargin = 0,
        };
        if (model != null)
        {
            if (model is QLWScrollAreaModel areaModel)
            {
                InitFromAreaModel(areaModel);
            }
        }
        else if (element != null)
        {
            InitFromElement(element);
        }
        // Without a scene object both component lookups give null, so every later use of
        // _scrollView and _panel has to allow for that.
        _scrollView = UISceneObject?.GetComponent<ScrollView>();
        if (_scrollView != null)
        {
            _scrollView.DragEmulation = false;
            _scrollView.DragStarted += OnDragStarted;
            _scrollView.DragFinished += OnDragFinished;
            _scrollView.StoppedMoving += OnStoppedMoving;
        }
        _panel = UISceneObject?.GetComponent<Panel>();
        if (_panel != null)
        {
            _panel.BaseClipRegion = new Vector4(0, 0, Width, Height);
            _panelBounds = new Rect(0, 0, Width, Height);
        }
        UISceneObject?.AddComponent<QLWScrollAreaUpdater>().ScrollArea = this;
        // Calls the base version because this class's own AddChild would try to put the content
        // inside itself.
        base.AddChild(_scrollContent);
        if (model is QLWScrollAreaModel childModels)
        {
            foreach (QLWElementModel child in childModels.Children)
            {
                // Goes through the overridden AddChild, so model children land in the content and
                // not directly under the area.
                AddChild(QLWFactory.Create(child));
            }
            UseOptimisation = childModels.UseOptimisation;
        }
    }

    /// <summary>
    /// The constructor creates the model's children itself, once the content is there to receive
    /// them.
    /// </summary>
    protected override bool BuildsOwnChildren => false;

    public event Action<QLWScrollArea>? StartDragging;

    public event Action<QLWScrollArea>? StopDragging;

    public event Action<QLWScrollArea>? StartMoving;

    public event Action<QLWScrollArea>? StopMoving;

    public event Action<QLWScrollArea>? Moving;

    public float SoftnessX { get; set; }

    public float SoftnessY { get; set; }

    public float ContentOffsetX { get; set; }

    public float ContentOffsetY { get; set; }

    public string? ScrollHorizontalId { get; set; }

    public string? ScrollVerticalId { get; set; }

    public QLWScrollMovement ScrollMovement { get; set; }

    public bool DisableDragIfFits { get; set; }

    public QLWAnchorPoint ContentAnchorPoint => _contentAnchorPoint;

    public Vector2 OriginalOffset { get; private set; }

    /// <summary>
    /// True means virtualised mode. It decides whether DoUpdate runs the plain layout, how
    /// RemoveAllChild clears, and whether SetAnchorPoint may take its fast path.
    /// </summary>
    internal bool UseOptimisation { get; private set; }

    public QLWScrollContent Content => _scrollContent;

    internal ScrollView? ScrollView => _scrollView;

    internal new Panel? Panel => _panel;

    /// <summary>
    /// Reads the engine component and not the ScrollMovement property, so a new ScrollMovement
    /// shows here only after ApplyMovement has run. Gives false when there is no scroll view.
    /// </summary>
    internal bool IsHorizontal => _scrollView?.Movement == Tessaro.Engine.ScrollMovement.Horizontal;

    internal bool IsMoving => _isMoving;

    internal ScrollElementTemplateManager? Template => _template;

    internal ScrollElementInfo? Info => _scrollElementInfo;

    internal IReadOnlyList<ScrollElementGroup> Groups => _groups;

    internal Rect PanelBounds => _panelBounds;

    public bool InfiniteScroll
    {
        get => _infiniteScroll;
        set
        {
            _infiniteScroll = value;
            if (value && _scrollContent?.UISceneObject is { } sceneObject)
            {
                // Reuses an existing component, so setting true repeatedly does not stack
                // duplicates. Setting false changes only the flag.
                _wrapContent = sceneObject.GetComponent<WrapContent>() ?? sceneObject.AddComponent<WrapContent>();
            }
        }
    }

    public bool PagingEnabled
    {
        get => _pagingEnabled;
        set
        {
            _pagingEnabled = value;
            if (value && _scrollContent.UISceneObject is { } sceneObject)
            {
                _centerOnChild = sceneObject.GetComponent<CenterOnChild>() ?? sceneObject.AddComponent<CenterOnChild>();
            }
        }
    }

    public bool ScrollingLock
    {
        // The inverse of the scroll view's Enabled flag. Without a scroll view it reads false and
        // setting it does nothing.
        get => _scrollView != null && !_scrollView.Enabled;
        set
        {
            if (_scrollView != null)
            {
                _scrollView.Enabled = !value;
            }
        }
    }

    public float SpeedScale
    {
        // The setter writes both axes, while this reads the axis in use; after setting 0.5 the
        // scale is (0.5, 0.5) and either axis returns 0.5.
        get => _scrollView == null ? 0 : IsHorizontal ? _scrollView.MovementScale.X : _scrollView.MovementScale.Y;
        set
        {
            if (_scrollView != null)
            {
                _scrollView.MovementScale = new Vector2(value, value);
            }
        }
    }

    /// <summary>
    /// Length of the momentum vector, so it has no sign or direction: (3, -4) gives 5.
    /// </summary>
    public float Momentum => _scrollView?.CurrentMomentum.Length() ?? 0;

    public float PositionRatio => _scrollContent.PositionRatio;

    public void SetAnchorPoint(QLWAnchorPoint newValue, bool fastPath = false)
    {
        _contentAnchorPoint = newValue;
        // A requested fast path is honoured only in plain mode; virtualised mode turns it into
        // false.
        UpdateContentAnchorPoint(true, fastPath && !UseOptimisation);
    }

    public void CullWidgetsWhileDragging()
    {
    }

    // Data binding

    public void BindData(object data, Type type, string windowId)
    {
        if (string.IsNullOrEmpty(windowId))
        {
            throw new ArgumentNullException(nameof(windowId));
        }
        // A fresh info replaces whatever was stored, so templates from an earlier binding are
        // dropped.
        var info = new ScrollElementInfo();
        info.AddTemplate(type, windowId);
        BindData(data, info);
    }

    /// <summary>
    /// Binds a list (or one datum) with the given parameters, or with the stored ones when <paramref name="info"/>
    /// is none. Every window of the parameters is checked first: a failing binding changes nothing.
    /// </summary>
    public void BindData(object data, ScrollElementInfo? info)
    {
        info ??= _scrollElementInfo ?? throw new ArgumentException("Template info cannot be null", nameof(info));
        // Built before any field is assigned, so an exception here leaves the previous binding in
        // place.
        var template = new ScrollElementTemplateManager(info);
        base.BindData(data);
        _scrollElementInfo = info;
        UseOptimisation = true;
        _template = template;
        // Anything that is not a non-generic IList counts as one datum: a List of three strings
        // gives three items, but a single string or a lazy LINQ query gives one.
        IList list = data as IList ?? new object[] { data };
        _scrollContent.SetContent(list, info);
        UpdateContentAnchorPoint(true, false);
    }

    public void AddItem(object data) => _scrollContent.AddItem(data);

    /// <summary>
    /// The overload is picked by compile-time type: a list held in a variable of type object goes
    /// to the single-item overload above.
    /// </summary>
    public void AddItem(IList data) => _scrollContent.AddItem(data);

    public void InsertItem(int index, object data) => _scrollContent.InsertItem(index, data);

    public bool RemoveItem(object data) => _scrollContent.RemoveItem(data);

    /// <summary>
    /// The cast needs a list that also implements the non-generic IList, as List&lt;object&gt; and
    /// object[] do; others throw InvalidCastException.
    /// </summary>
    public void RemoveItem(IList<object> data) => _scrollContent.RemoveItem((IList)data);

    public int GetItemIndex(object data) => _scrollContent.GetItemIndex(data);

    public int GetChildIndex(object data) => _scrollContent.GetChildIndex(data);

    // Child operations go to the content.

    public override IReadOnlyList<QLWElement> Children => _scrollContent.Children;

    /// <summary>
    /// The null checks here, in IndexOf and in AddChild cover calls made while the base constructor
    /// runs, before _scrollContent is assigned.
    /// </summary>
    public override int ChildrenCount => _scrollContent?.ChildrenCount ?? 0;

    public override QLWElement FindChild(int index) => _scrollContent.FindChild(index);

    public override QLWElement? FindChild(string name, bool recursive = true) => _scrollContent.FindChild(name, recursive);

    public override int IndexOf(QLWElement child) => _scrollContent?.IndexOf(child) ?? -1;

    public override QLWElement AddChild(QLWElement element)
    {
        if (_scrollContent == null)
        {
            return element;
        }
        _scrollContent.AddChild(element);
        LowerZ(element);
        return element;
    }

    /// <summary>Adds the element beside the content, as a direct child of the area.</summary>
    internal QLWElement AddDirectChild(QLWElement element) => base.AddChild(element);

    public override QLWElement InsertChild(QLWElement element, int index)
    {
        _scrollContent.InsertChild(element, index);
        LowerZ(element);
        ScrollElementInfo? info = _scrollElementInfo;
        // Positions are recalculated after the insert, using the bound spacing, or zero spacing
        // and no element sizes when nothing was bound.
        ReorganizeOld(_contentAnchorPoint, info?.BetweenSpace ?? Vector2.Zero, info?.IncludeElementWidth ?? false, info?.IncludeElementHeight ?? false);
        Update();
        return element;
    }

    public override void RemoveAllChild()
    {
        if (UseOptimisation)
        {
            // Virtualised elements are built from data, so the list is replaced instead of
            // removing elements. The stored info and template stay, so a later BindData can omit
            // them.
            _scrollContent.SetContent(null, null);
        }
        else
        {
            base.RemoveAllChild();
        }
    }

    public override void RemoveChild(QLWElement element)
    {
        // Elements whose parent is the area itself, such as those from AddDirectChild, are removed
        // by the base class; the rest belong to the content.
        if (element.Parent == this)
        {
            base.RemoveChild(element);
        }
        else
        {
            _scrollContent.RemoveChild(element);
        }
    }

    public override void DestroyChild(QLWElement child)
    {
        _scrollContent.DestroyChild(child);
        _shouldPreventGap = true;
    }

    public override void DestroyChildren() => _scrollContent.DestroyChildren();

    // Lifecycle

    public override void DoUpdate()
    {
        // Resync overwrites X and Y with the scene position, so the layout values are saved here
        // and restored after the base update. With X at 10 and the scene object at -40, the base
        // update sees -40, then both return to 10.
        float x = X, y = Y;
        Resync();
        base.DoUpdate();
        X = x;
        Y = y;
        SetLocalPosition(X, Y);
        if (!UseOptimisation)
        {
            UpdateScrollContent(UpdateScrollContentType.LEGACY);
        }
        if (_panel != null)
        {
            // Uses the local size, so it comes after the base update and the clip follows a
            // resized area.
            _panel.BaseClipRegion = new Vector4(0, 0, localWidth, localHeight);
            _panel.ClipSoftness = new Vector2(SoftnessX, SoftnessY);
        }
        // Runs before the anchor update so that IsHorizontal already reflects the current
        // ScrollMovement.
        ApplyMovement();
        UpdateContentAnchorPoint(false, false);
        if (_panel != null)
        {
            _panel.ClipOffset = _panelClipOffset;
        }
        // Repeated so that the scene object ends at X and Y even if the anchor update changed
        // either of them.
        SetLocalPosition(X, Y);
        if (_shouldPreventGap)
        {
            PreventGap();
        }
        LinkScrollBars();
        ManageInfiniteScroll();
        ManagePaging();
    }

    public override void UpdateTransform()
    {
        AnchorBitfield anchor = Anchor;
        // Hides the anchor so the base class computes the transform as if unanchored; the finally
        // block restores it even if that throws.
        Anchor = AnchorBitfield.None;
        try
        {
            base.UpdateTransform();
        }
        finally
        {
            Anchor = anchor;
        }
    }

    public override void Destroy()
    {
        base.Destroy();
        CancelProgrammaticScroll();
    }

    /// <summary>
    /// Empty so that the base class's panel teardown does not run here: the area caches its panel
    /// at construction and uses it on every update.
    /// </summary>
    internal override void DestroyPanel()
    {
    }

    protected override void UpdateLocalRenderingInfoSpecialized()
    {
        if (UISceneObject is { } sceneObject)
        {
            // Adding the clip offset cancels an opposite shift of the scene object: a position of
            // -40 with an offset of 50 gives 10.
            localPosX = sceneObject.Transform.LocalPosition.X + _panelClipOffset.X;
            localPosY = sceneObject.Transform.LocalPosition.Y + _panelClipOffset.Y;
        }
    }

    /// <summary>Removes the panel's clip offset from a position given in layout units.</summary>
    public void CorrectChildPosition(ref float x, ref float y)
    {
        x -= _panelClipOffset.X;
        y -= _panelClipOffset.Y;
    }

    /// <summary>Reads X and Y back from the scene object and the clip offset from the panel.</summary>
    internal void Resync()
    {
        if (UISceneObject is { } sceneObject)
        {
            // Overwrites X and Y, so a caller that needs the layout position must save it first,
            // as DoUpdate does.
            X = sceneObject.Transform.LocalPosition.X;
            Y = sceneObject.Transform.LocalPosition.Y;
        }
        if (_panel != null)
        {
            _panelClipOffset = _panel.ClipOffset;
        }
        // The local rendering position depends on both values read above, so it is marked for
        // recalculation.
        needLocalUpdate = true;
    }

    /// <summary>Content children draw one unit behind the content.</summary>
    private static void LowerZ(QLWElement element)
    {
        if (element.UISceneObject is { } sceneObject)
        {
            Vector3 position = sceneObject.Transform.LocalPosition;
            // The shift is relative, so each call lowers the element again: Z goes from 0 to -1,
            // then to -2.
            sceneObject.Transform.LocalPosition = position with { Z = position.Z - 1 };
        }
    }

    private void SetLocalPosition(float x, float y)
    {
        if (UISceneObject is { } sceneObject)
        {
            // Keeps the current Z, because an enclosing scroll area may have lowered it through
            // LowerZ.
            sceneObject.Transform.LocalPosition = new Vector3(x, y, sceneObject.Transform.LocalPosition.Z);
        }
    }

    private void ApplyMovement()
    {
        if (_scrollView == null)
        {
            return;
        }
        _scrollView.Movement = QLWUtils.ConvertScrollMovement(ScrollMovement);
    }

    private void InitFromAreaModel(QLWScrollAreaModel model)
    {
        SoftnessX = model.SoftnessX;
        SoftnessY = model.SoftnessY;
        ScrollMovement = model.ScrollMovement;
        // Sets the field directly: SetAnchorPoint would start an anchor update before the
        // constructor has looked up the scroll view and panel.
        _contentAnchorPoint = model.ContentAnchorPoint;
        ScrollHorizontalId = model.ScrollHorizontalId;
        ScrollVerticalId = model.ScrollVerticalId;
        // Uses the property, not the field, so that the wrapping component is fetched or added as
        // well.
        InfiniteScroll = model.InfiniteScroll;
        ContentOffsetX = model.ContentOffsetX;
        ContentOffsetY = model.ContentOffsetY;
        DisableDragIfFits = model.DisableDragIfFits;
    }

    private void InitFromElement(QLWElement element)
    {
        if (element is not QLWScrollArea area)
        {
            throw new ArgumentException("Invalid argument, element is not a QLWScrollArea", nameof(element));
        }
        SoftnessX = area.SoftnessX;
        SoftnessY = area.SoftnessY;
        ScrollMovement = area.ScrollMovement;
        ScrollHorizontalId = area.ScrollHorizontalId;
        ScrollVerticalId = area.ScrollVerticalId;
        ContentOffsetX = area.ContentOffsetX;
        ContentOffsetY = area.ContentOffsetY;
        DisableDragIfFits = area.DisableDragIfFits;
        UseOptimisation = area.UseOptimisation;
    }
}
