/*
 * Starts as plain data and gets a UI element only when Initialize builds one from the template's
 * model, renames it, adds it to the parent container and binds the datum. ResolveAsset has to come
 * after that, since it does nothing while there is no element.
 */
namespace QuilWin;

/// <summary>One item of the grouped path: its datum, index, template and, once initialised, its element.</summary>
public class ScrollElement
{
    private readonly QLWContainer _parent;
    private readonly object _data;
    private readonly int _index;
    private readonly ScrollElementTemplate _template;
    private string? _elementName;
    private QLWElement? _element;

    public ScrollElement(object data, int index, ScrollElementTemplate template, QLWContainer parent)
    {
        _data = data;
        _index = index;
        _template = template;
        _parent = parent;
    }

    public object Data => _data;

    public int Index => _index;

    public ScrollElementTemplate Template => _template;

    /// <summary>
    /// Empty until an element is set, then the renamed Id.
    /// </summary>
    public string Id => _element?.Id ?? string.Empty;

    /// <summary>Setting it renames the element "[index] - its Id".</summary>
    public QLWElement? UIElement
    {
        get => _element;
        set
        {
            _element = value;
            if (value != null)
            {
                _elementName = value.Id;
                // An element with Id "icon" at index 3 becomes "[3] - icon", so items built from
                // one model differ by index.
                value.Id = string.Format("[{0}] - {1}", _index, _elementName);
            }
        }
    }

    public void Initialize()
    {
        QLWElement element = QLWFactory.Create(_template.Element);
        UIElement = element;
        _parent.AddChild(element);
        element.BindData(_data);
    }

    public void ResolveAsset()
    {
        if (_element != null)
        {
            _element.ResolveAsset();
            _element.Update();
        }
    }
}
