using System.Numerics;
using Tessaro.Engine;

namespace QuilWin;

/// <summary>One datum of a virtualised list: its template, layout offset and bounds, linked to its neighbours in data order.</summary>
public class QLWScrollItem
{
    private readonly object _data;
    private readonly string? _window;
    private Rect _bounds;

    public QLWScrollItem(object data, string? window)
    {
        _data = data;
        _window = window;
        Line = -1;
    }

    public object Data => _data;

    public string? Window => _window;

    public float Width
    {
        get => _bounds.Width;
        internal set => _bounds.Width = value;
    }

    public float Height
    {
        get => _bounds.Height;
        internal set => _bounds.Height = value;
    }

    /// <summary>The item's bounds relative to the view's top-left corner.</summary>
    public Rect Bounds => _bounds;

    public float OffsetX { get; internal set; }

    public float OffsetY { get; internal set; }

    public bool IsVisible { get; internal set; }

    public bool IsAssetLoaded { get; internal set; }

    public int Index { get; internal set; }

    public int Line { get; internal set; }

    public QLWElement? Element { get; internal set; }

    public QLWScrollItem? PreviousItem { get; internal set; }

    public QLWScrollItem? NextItem { get; internal set; }

    public void UpdateBounds(ref Vector2 additionalOffset)
    {
        _bounds.X = OffsetX - additionalOffset.X;
        _bounds.Y = OffsetY - additionalOffset.Y;
    }

    /// <summary>
    /// Strict overlap with the zone (touching edges do not count); an item without size is in the zone when
    /// its corner lies inside, lower edges included.
    /// </summary>
    public bool Overlaps(ref Rect zone)
    {
        if (_bounds.Width != 0 || _bounds.Height != 0)
        {
            return _bounds.X + _bounds.Width > zone.X && zone.X + zone.Width > _bounds.X
                && _bounds.Y + _bounds.Height > zone.Y && zone.Y + zone.Height > _bounds.Y;
        }
        return _bounds.X >= zone.X && _bounds.X < zone.X + zone.Width && _bounds.Y >= zone.Y && _bounds.Y < zone.Y + zone.Height;
    }

    public override string ToString() => "Item " + Index + " (" + _window + ")";
}
