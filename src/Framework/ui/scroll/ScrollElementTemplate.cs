/*
 * Fixes an item's layout size at construction, so later changes to the model's size or to the
 * binding's spacing do not reach it.
 */
namespace QuilWin;

/// <summary>An item model of the grouped path with its measured size.</summary>
public class ScrollElementTemplate
{
    private readonly QLWElementModel _element;
    private readonly float _width;
    private readonly float _height;

    public ScrollElementTemplate(QLWElementModel element, ScrollElementInfo info)
    {
        _element = element;
        // A model 100 wide at scale 0.5 with spacing 10 gives 60.
        _width = element.Width * element.XScale + info.BetweenSpace.X;
        _height = element.Height * element.YScale + info.BetweenSpace.Y;
    }

    public QLWElementModel Element => _element;

    public bool IsAssetLoaded { get; set; }

    public float Width => _width;

    public float Height => _height;
}
