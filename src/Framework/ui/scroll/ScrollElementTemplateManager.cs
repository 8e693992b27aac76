/*
 * Resolves a datum to a measured template. The constructor registers the windows mapped to types;
 * GetTemplate then tries the type first, the binding's window resolver next, then its fixed model
 * and last its model resolver. Templates made on those later paths are stored by Id only. Each
 * registration can raise Width and Height, which never shrink.
 */
namespace QuilWin;

/// <summary>
/// The item templates of a binding by data type and window Id, with the largest item size. Building it looks
/// up every window of the binding, so a binding that names an unknown window fails before anything changes.
/// </summary>
public class ScrollElementTemplateManager
{
    private readonly ScrollElementInfo _info;
    private readonly Dictionary<Type, ScrollElementTemplate> _templatesByType = [];
    private readonly Dictionary<string, ScrollElementTemplate> _templatesMap = new(StringComparer.Ordinal);
    private float _width;
    private float _height;

    public ScrollElementTemplateManager(ScrollElementInfo info)
    {
        _info = info;
        foreach (KeyValuePair<Type, string> pair in info.WindowsMap)
        {
            RegisterTemplate(pair.Value, pair.Key);
        }
    }

    public float Width => _width;

    public float Height => _height;

    internal ScrollElementInfo Info => _info;

    /// <summary>The registered window's first child model, or the window model itself without children.</summary>
    public static QLWElementModel GetTemplate(string windowId)
    {
        QLWWindowManager manager = QLWWindowManager.Instance ?? throw new InvalidOperationException("No window manager");
        QLWContainerModel window = manager.GetRegisteredWindow(windowId);
        return window.Children.Count > 0 ? window.Children[0] : window;
    }

    /// <summary>
    /// The type must match exactly; an entry for a base type is not used. The first source that
    /// yields something wins, and null means none did, which ScrollElementGroup.AddElement turns
    /// into an exception.
    /// </summary>
    public ScrollElementTemplate? GetTemplate(Type type, object data)
    {
        if (_templatesByType.TryGetValue(type, out ScrollElementTemplate? template))
        {
            return template;
        }
        if (_info.ResolveWindow is { } resolveWindow && resolveWindow(data) is { } window)
        {
            // No type is stored here, so the resolver is asked again for each datum, and two data
            // of one type may get different windows.
            return EnsureTemplate(window);
        }
        if (_info.windowModel is { } model)
        {
            return EnsureTemplate(model);
        }
        if (_info.windowModelResolver is { } resolveModel && resolveModel(data) is { } resolved)
        {
            return EnsureTemplate(resolved);
        }
        return null;
    }

    public ScrollElementTemplate EnsureTemplate(string window) =>
        _templatesMap.TryGetValue(window, out ScrollElementTemplate? template) ? template : RegisterTemplate(window, GetTemplate(window), null);

    public ScrollElementTemplate EnsureTemplate(QLWElementModel model) => RegisterTemplate(model.Id ?? string.Empty, model, null);

    /// <summary>
    /// The window is looked up before anything is stored, so an exception there leaves both maps as
    /// they were.
    /// </summary>
    public ScrollElementTemplate RegisterTemplate(string windowId, Type? type) => RegisterTemplate(windowId, GetTemplate(windowId), type);

    public ScrollElementTemplate RegisterTemplate(string windowId, QLWElementModel model, Type? type)
    {
        var template = new ScrollElementTemplate(model, _info);
        _templatesMap[windowId] = template;
        if (type != null)
        {
            _templatesByType[type] = template;
        }
        // Each axis keeps its own maximum: templates of 100x40 and 80x60 give 100x60, a size
        // neither of them has.
        _width = Math.Max(_width, template.Width);
        _height = Math.Max(_height, template.Height);
        return template;
    }
}
