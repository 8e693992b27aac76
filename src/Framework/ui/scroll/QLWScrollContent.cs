using System.Collections;
using System.Numerics;
using System.Text;
using Framework.Core;
using Framework.Pool;
using Tessaro.Engine;

namespace QuilWin;

/// <summary>
/// The one child "ScrollContent" of a scroll area. In plain mode an ordinary container; in virtualised mode a
/// list of data items laid out on one line or several, with elements only for the items inside the detection
/// zone, taken from one pool per template window and given back when their item leaves the zone.
/// </summary>
public partial class QLWScrollContent : QLWContainer
{
    private static readonly List<BoxCollider> _colliders = [];

    private readonly StringBuilder _builder = new();
    private readonly Dictionary<string, Pool<QLWElement>> _elementsPools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, QLWScrollItemTemplate> _templatesMap = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, QLWScrollItemTemplate> _templatesByType = [];
    private readonly List<QLWScrollItem> _items = [];
    private readonly List<QLWScrollItemLine> _lines = [];
    private readonly List<QLWScrollItem> _visibleItems = [];
    private readonly List<QLWScrollItem> _itemsToHide = [];
    private readonly List<QLWScrollItem> _itemsToShow = [];
    private readonly List<QLWScrollItem> _tempItems = [];
    private readonly List<DelayedCall> _delayedDisplays = [];
    private Rect _panelBounds;
    private Vector2 _parentSize;
    private Vector2 _offset;
    private bool _isBackgroundDragEnabled = true;
    private bool _lockActivated;
    private int _unlockCountdown = -1;
    private ScrollElementInfo? _parameters;

    /// <summary>True until the pending items were shown once.</summary>
    public bool FirstDisplay = true;

    /// <summary>Seconds between two elements of the first display.</summary>
    public float DisplayDelay = 0.006f;

    public bool HasLoadedFirstDisplay;

    internal QLWScrollContent(QLWElement? element)
        : base(null, null, SameKind<QLWScrollContent>(element))
    {
        if (UISceneObject is { } sceneObject)
        {
            sceneObject.AddComponent<DragScrollLink>();
            AddBoxCollider();
        }
    }

    private QLWScrollArea? _parent;

    internal QLWScrollArea? Area => _parent;

    internal ScrollElementInfo? Parameters => _parameters;

    public bool IsBackgroundDragEnabled
    {
        get => _isBackgroundDragEnabled;
        set
        {
            _isBackgroundDragEnabled = value;
            ManageEnabled();
        }
    }

    public bool LockActivated => _lockActivated;

    public int ItemsCount => _items.Count;

    public int Count => _items.Count;

    /// <summary>The items, in data order.</summary>
    public IReadOnlyList<QLWScrollItem> Items => _items;

    /// <summary>The run of items in the zone, in data order.</summary>
    public IReadOnlyList<QLWScrollItem> VisibleItems => _visibleItems;

    public IReadOnlyList<QLWScrollItemLine> Lines => _lines;

    /// <summary>The detection zone, relative to the view's top-left corner.</summary>
    public Rect DetectionZone => _panelBounds;

    /// <summary>Where the view is over the items along the scroll axis, 0 to 1.</summary>
    public float PositionRatio
    {
        get
        {
            float ratio = IsVertical
                ? Math.Abs(_offset.Y / (Height - _panelBounds.Height))
                : _offset.X / (Width - _panelBounds.Width);
            return float.IsNaN(ratio) ? 0 : Math.Clamp(ratio, 0f, 1f);
        }
    }

    private bool IsVertical => Area?.ScrollView?.Movement != ScrollMovement.Horizontal;

    private bool IsMultiLine => _parameters?.IsMultiLine == true;

    protected override void OnParentSet(QLWContainer? parent)
    {
        if (parent != null && parent is not QLWScrollArea)
        {
            throw new InvalidCastException("The parent of a scroll content must be a QLWScrollArea");
        }
        _parent = (QLWScrollArea?)parent;
        if (UISceneObject?.GetComponent<DragScrollLink>() is { } link)
        {
            link.ScrollView = Area?.ScrollView;
        }
        UpdateScrollBounds();
    }

    /// <summary>Replaces every item with one per datum of <paramref name="data"/>.</summary>
    internal void SetContent(IList? data, ScrollElementInfo? parameters)
    {
        Reset();
        _parameters = parameters;
        if (parameters != null)
        {
            foreach (KeyValuePair<Type, string> pair in parameters.WindowsMap)
            {
                RegisterTemplate(pair.Value, pair.Key);
            }
        }
        // The zone is measured before the items are placed: line breaking reads its width.
        UpdateScrollBounds();
        if (data != null)
        {
            for (int i = 0; i < data.Count; i++)
            {
                if (data[i] is { } datum)
                {
                    AddItemInternal(datum);
                }
            }
        }
        UpdateScrollBounds();
    }

    /// <summary>Recomputes the zone after a panel resize, the items' bounds and the visible run.</summary>
    internal void UpdateContent()
    {
        if (Area?.Panel is { } panel && (panel.BaseClipRegion.Z != _parentSize.X || panel.BaseClipRegion.W != _parentSize.Y))
        {
            UpdateScrollBounds();
        }
        UpdateItemsBounds();
        UpdateVisibleItems();
    }

    public void AddItem(object data)
    {
        AddItemInternal(data);
        OnItemsChanged();
    }

    public void AddItem(IList dataList)
    {
        for (int i = 0; i < dataList.Count; i++)
        {
            if (dataList[i] is { } datum)
            {
                AddItemInternal(datum);
            }
        }
        OnItemsChanged();
    }

    public void InsertItem(int index, object data)
    {
        InsertItemInternal(index, data);
        OnItemsChanged();
    }

    public bool RemoveItem(object data)
    {
        if (!RemoveItemInternal(data))
        {
            return false;
        }
        OnItemsChanged();
        return true;
    }

    public void RemoveItem(IList dataList)
    {
        for (int i = 0; i < dataList.Count; i++)
        {
            if (dataList[i] is { } datum)
            {
                RemoveItemInternal(datum);
            }
        }
        OnItemsChanged();
    }

    /// <summary>Re-measures and rebuilds the visible run after data changed in place.</summary>
    public void OnItemsChanged()
    {
        UpdateScrollBounds();
        UpdateItemsBounds();
        ResetVisibleItems();
    }

    public int GetItemIndex(object data)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            if (ReferenceEquals(_items[i].Data, data))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The index among the content's children of the element showing <paramref name="data"/>, or -1.</summary>
    public int GetChildIndex(object data)
    {
        for (int i = 0; i < _visibleItems.Count; i++)
        {
            if (ReferenceEquals(_visibleItems[i].Data, data))
            {
                return _visibleItems[i].Element is { } element ? IndexOf(element) : -1;
            }
        }
        return -1;
    }

    /// <summary>Zone, content size and the content's own collider.</summary>
    public void UpdateScrollBounds()
    {
        QLWScrollArea? area = Area;
        if (area == null)
        {
            return;
        }
        Vector4 clip = area.Panel?.BaseClipRegion ?? new Vector4(0, 0, area.Width, area.Height);
        _parentSize = new Vector2(clip.Z, clip.W);
        float width = clip.Z, height = clip.W;
        if (_parameters == null)
        {
            _panelBounds = new Rect(0, 0, width, height);
        }
        else
        {
            float scaledWidth = width, scaledHeight = height;
            if (IsVertical)
            {
                scaledHeight *= _parameters.DetectZoneScale;
            }
            else
            {
                scaledWidth *= _parameters.DetectZoneScale;
            }
            _panelBounds = new Rect(-(scaledWidth - width) / 2, -(scaledHeight - height) / 2, scaledWidth, scaledHeight);
        }
        ComputeScrollContentSize();
        UpdateItemCollider(this);
        base.UpdateTransform();
    }

    protected override void ManageEnabled()
    {
        base.ManageEnabled();
        if (Collider != null && UserInteractionEnabled && !_isBackgroundDragEnabled)
        {
            Collider.Enabled = false;
        }
    }

    public override void DestroyChildren()
    {
        base.DestroyChildren();
        _items.Clear();
        _visibleItems.Clear();
        _lines.Clear();
        _itemsToHide.Clear();
        _itemsToShow.Clear();
        _tempItems.Clear();
        ResetPools();
        _elementsPools.Clear();
    }

    /// <summary>Called by the area when a drag starts.</summary>
    internal void OnStartDragging()
    {
    }

    /// <summary>Called by the area when a drag ends: the item colliders stay off until the 10th frame after it.</summary>
    internal void OnEndDragging()
    {
        if (_parameters?.LockWhenMoving != true)
        {
            return;
        }
        ActivateLock();
        _unlockCountdown = 10;
    }

    /// <summary>Counts the frames of a pending unlock; the area's per-frame component calls it.</summary>
    internal void StepLock()
    {
        if (_unlockCountdown < 0)
        {
            return;
        }
        _unlockCountdown--;
        if (_unlockCountdown <= 0)
        {
            _unlockCountdown = -1;
            DeactivateLock();
        }
    }

    internal void ActivateLock()
    {
        if (_lockActivated)
        {
            return;
        }
        _lockActivated = true;
        SetVisibleCollidersEnabled(false);
    }

    internal void DeactivateLock()
    {
        if (!_lockActivated)
        {
            return;
        }
        _lockActivated = false;
        SetVisibleCollidersEnabled(true);
    }

    /// <summary>Hooks an element to the area's scroll view, with a collider sized from the element itself.</summary>
    public void SetColliderOnItem(QLWElement element)
    {
        UpdateItemCollider(element);
        ScrollView? view = Area?.ScrollView;
        if (element.UISceneObject is not { } sceneObject)
        {
            return;
        }
        (sceneObject.GetComponent<DragScrollLink>() ?? sceneObject.AddComponent<DragScrollLink>()).ScrollView = view;
        sceneObject.GetComponentsInChildren(false, _colliders);
        foreach (BoxCollider collider in _colliders)
        {
            SceneObject owner = collider.SceneObject;
            (owner.GetComponent<DragScrollLink>() ?? owner.AddComponent<DragScrollLink>()).ScrollView = view;
        }
    }

    private void UpdateItemCollider(QLWElement element)
    {
        if (element.Collider == null)
        {
            element.AddBoxCollider();
        }
        if (element.Collider is { } collider)
        {
            collider.Size = new Vector3(element.Width, element.Height, 0);
            collider.IsTrigger = true;
            collider.Enabled = Enabled;
        }
    }

    private void SetVisibleCollidersEnabled(bool enabled)
    {
        for (int i = 0; i < _visibleItems.Count; i++)
        {
            if (_visibleItems[i].Element?.UISceneObject is { } sceneObject)
            {
                SetCollidersEnabled(sceneObject, enabled);
            }
        }
    }

    private static void SetCollidersEnabled(SceneObject sceneObject, bool enabled)
    {
        sceneObject.GetComponentsInChildren(false, _colliders);
        foreach (BoxCollider collider in _colliders)
        {
            collider.Enabled = enabled;
        }
    }

    private void Reset()
    {
        _parameters = null;
        _builder.Clear();
        _templatesMap.Clear();
        _templatesByType.Clear();
        for (int i = 0; i < _visibleItems.Count; i++)
        {
            _visibleItems[i].Element = null;
        }
        _items.Clear();
        _lines.Clear();
        _visibleItems.Clear();
        _itemsToHide.Clear();
        _itemsToShow.Clear();
        _tempItems.Clear();
        ResetPools();
    }

    private void ResetPools()
    {
        foreach (Pool<QLWElement> pool in _elementsPools.Values)
        {
            pool.Reset();
        }
    }
}
