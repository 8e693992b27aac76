/*
 * Collects elements and reports when their summed size reaches the panel's. AddElement picks the
 * template, grows the bounds and recomputes IsFull; StartInitialize later creates the UI elements
 * and loads their assets. Position comes from the chain: a group starts where the previous one
 * ends, so a change of link or size is passed on to the groups after it. UpdateScrollOffset moves
 * only this group's bounds and has to be called per group.
 */
using Tessaro.Engine;

namespace QuilWin;

/// <summary>
/// A run of items of the grouped path that together cover the area's panel; groups are chained and placed
/// one after another along the scroll axis.
/// </summary>
public class ScrollElementGroup
{
    private readonly QLWScrollArea _parent;
    private readonly List<ScrollElement> _elements = [];
    /// <summary>
    /// Parallel to _elements: one index means one item, so both lists must grow together.
    /// </summary>
    private readonly List<bool> _elementsLoaded = [];
    private ScrollElementGroup? _previousGroup;
    private ScrollElementGroup? _nextGroup;
    private float _width;
    private float _height;
    private float _offsetX;
    private float _offsetY;
    private float _scrollOffsetX;
    private float _scrollOffsetY;
    private Rect _bounds;

    public bool IsFull;
    public bool IsFullyLoaded;

    public ScrollElementGroup(QLWScrollArea parent)
    {
        _parent = parent;
        if (parent.Template is { } template)
        {
            // The size across the scroll axis is read once, from the largest template registered
            // so far; only the size along the axis grows with the items.
            if (parent.IsHorizontal)
            {
                _height = template.Height;
            }
            else
            {
                _width = template.Width;
            }
        }
        _bounds = new Rect(0, 0, _width, _height);
    }

    public ScrollElementGroup? PreviousGroup
    {
        get => _previousGroup;
        set
        {
            _previousGroup = value;
            UpdateOffset();
        }
    }

    public ScrollElementGroup? NextGroup
    {
        get => _nextGroup;
        set
        {
            _nextGroup = value;
            _nextGroup?.UpdateOffset();
        }
    }

    public Rect Bounds => _bounds;

    public IReadOnlyList<ScrollElement> Elements => _elements;

    public void AddElement(object data, int index)
    {
        // The template is chosen from the original datum and its type, before ResolveData may swap
        // in another object; a null result keeps the datum.
        ScrollElementTemplate template = _parent.Template?.GetTemplate(data.GetType(), data)
            ?? throw new InvalidOperationException(string.Format("Failed to find template for data type {0}", data.GetType()));
        if (_parent.Info?.ResolveData is { } resolve)
        {
            data = resolve(data) ?? data;
        }
        _elements.Add(new ScrollElement(data, index, template, _parent));
        _elementsLoaded.Add(false);
        if (_parent.IsHorizontal)
        {
            _width += template.Width;
        }
        else
        {
            _height += template.Height;
        }
        _bounds.Width = _width;
        _bounds.Height = _height;
        _nextGroup?.UpdateOffset();
        Rect panel = _parent.PanelBounds;
        // With a panel 500 high and items of 120, four items (480) leave the group open and the
        // fifth (600) fills it.
        IsFull = _parent.IsHorizontal ? panel.Width <= _width : panel.Height <= _height;
    }

    public void StartInitialize(Action? callback)
    {
        for (int i = 0; i < _elements.Count; i++)
        {
            _elements[i].Initialize();
        }
        for (int i = 0; i < _elements.Count; i++)
        {
            if (!_elementsLoaded[i])
            {
                _elements[i].ResolveAsset();
                _elements[i].Template.IsAssetLoaded = true;
                _elementsLoaded[i] = true;
            }
        }
        // A group that does not cover the panel stays not fully loaded, even with its assets
        // resolved.
        IsFullyLoaded = IsFull;
        callback?.Invoke();
    }

    public bool Overlaps(Rect rectangle) => _bounds.Overlaps(rectangle);

    public void UpdateScrollOffset(float scrollOffsetX, float scrollOffsetY)
    {
        _scrollOffsetX = _parent.ContentOffsetX + scrollOffsetX;
        _scrollOffsetY = _parent.ContentOffsetY + scrollOffsetY;
        UpdateBoundsPosition();
    }

    /// <summary>
    /// Heights of 600 and 550 put the second group at 600 and the third at 1150. The recursion ends
    /// at the last group, so the chain must not form a loop.
    /// </summary>
    private void UpdateOffset()
    {
        if (_previousGroup == null)
        {
            _offsetX = _offsetY = 0;
        }
        else if (_parent.IsHorizontal)
        {
            _offsetX = _previousGroup._offsetX + _previousGroup._width;
        }
        else
        {
            _offsetY = _previousGroup._offsetY + _previousGroup._height;
        }
        UpdateBoundsPosition();
        _nextGroup?.UpdateOffset();
    }

    private void UpdateBoundsPosition()
    {
        _bounds.X = _offsetX - _scrollOffsetX;
        _bounds.Y = _offsetY + _scrollOffsetY;
    }
}
