using System.Numerics;

namespace QuilWin;

/// <summary>A window's element model that list items are built from, with the item size computed from it.</summary>
public class QLWScrollItemTemplate
{
    private readonly string _window;
    private readonly QLWElementModel _element;
    private float _width;
    private float _height;

    public QLWScrollItemTemplate(string window, QLWElementModel element, Vector2 scale, Vector2 betweenSpace)
    {
        _window = window;
        _element = element;
        ComputeSize(ref scale, ref betweenSpace);
    }

    public string Window => _window;

    public QLWElementModel Element => _element;

    public float Width => _width;

    public float Height => _height;

    /// <summary>The assets of the window's elements were loaded once.</summary>
    internal bool IsAssetLoaded { get; set; }

    /// <summary>The model's scaled size plus the spacing; <paramref name="scale"/> does not enter it.</summary>
    private void ComputeSize(ref Vector2 scale, ref Vector2 margin)
    {
        _width = _element.Width * _element.XScale + margin.X;
        _height = _element.Height * _element.YScale + margin.Y;
    }
}
