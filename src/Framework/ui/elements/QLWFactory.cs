using Framework.AssetManagement;

namespace QuilWin;

/// <summary>
/// The element factory: creates the element of each model class (by exact class) and resolves a
/// registered window by name into an element under a parent. A reference stands for the first child of
/// another window, so its row produces <see cref="QLWElement"/>. The skeleton model has no row.
/// </summary>
public class QLWFactory
{
    private static readonly Dictionary<Type, Func<QLWElementModel, QLWElement>> CreateFuncMap = new()
    {
        [typeof(QLWContainerModel)] = CreateContainer,
        [typeof(QLWToggleModel)] = CreateToggle,
        [typeof(QLWLabelModel)] = CreateLabel,
        [typeof(QLWImageModel)] = CreateImage,
        [typeof(QLWButtonModel)] = CreateButton,
        [typeof(QLWEditTextModel)] = CreateEditText,
        [typeof(QLWProgressBarModel)] = CreateProgressBar,
        [typeof(QLWScrollBarModel)] = CreateScrollBar,
        [typeof(QLWSpriteModel)] = CreateSprite,
        [typeof(QLWScrollAreaModel)] = CreateScrollArea,
        [typeof(QLWReferenceModel)] = CreateReference,
        [typeof(QLWTemplateModel)] = CreateSceneObjectView,
    };

    /// <summary>Model class to element class, in the order the window manager registers their events.</summary>
    public static readonly IReadOnlyList<KeyValuePair<Type, Type>> ModelToElement =
    [
        new(typeof(QLWContainerModel), typeof(QLWContainer)),
        new(typeof(QLWToggleModel), typeof(QLWToggle)),
        new(typeof(QLWLabelModel), typeof(QLWLabel)),
        new(typeof(QLWImageModel), typeof(QLWImage)),
        new(typeof(QLWButtonModel), typeof(QLWButton)),
        new(typeof(QLWEditTextModel), typeof(QLWEditText)),
        new(typeof(QLWProgressBarModel), typeof(QLWProgressBar)),
        new(typeof(QLWScrollBarModel), typeof(QLWScrollBar)),
        new(typeof(QLWSpriteModel), typeof(QLWSprite)),
        new(typeof(QLWScrollAreaModel), typeof(QLWScrollArea)),
        new(typeof(QLWReferenceModel), typeof(QLWElement)),
        new(typeof(QLWTemplateModel), typeof(QLWTemplate)),
    ];

    /// <summary>The element for <paramref name="model"/>'s exact class; a class without a row is an argument error.</summary>
    public static QLWElement Create(QLWElementModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        return CreateFuncMap.TryGetValue(model.GetType(), out Func<QLWElementModel, QLWElement>? create)
            ? create(model)
            : throw new ArgumentException(UIElementMessages.NotValidType(model.GetType()));
    }

    public static QLWElement CreateContainer(QLWElementModel model) => new QLWContainer(model);

    public static QLWElement CreateToggle(QLWElementModel model) => new QLWToggle(model);

    public static QLWElement CreateLabel(QLWElementModel model) => new QLWLabel(model);

    public static QLWElement CreateImage(QLWElementModel model) => new QLWImage(model);

    public static QLWElement CreateButton(QLWElementModel model) => new QLWButton(model);

    public static QLWElement CreateEditText(QLWElementModel model) => new QLWEditText(model);

    public static QLWElement CreateProgressBar(QLWElementModel model) => new QLWProgressBar(model);

    public static QLWElement CreateScrollBar(QLWElementModel model) => new QLWScrollBar(model);

    public static QLWElement CreateSprite(QLWElementModel model) => new QLWSprite(model);

    public static QLWElement CreateScrollArea(QLWElementModel model) => new QLWScrollArea(model);

    public static QLWElement CreateReference(QLWElementModel model) => new QLWReference((QLWReferenceModel)model).Resolve();

    public static QLWElement CreateSceneObjectView(QLWElementModel model) => new QLWTemplate(model);

    public static bool Exists(string windowId) => QLWWindowManager.Instance?.HasModel(windowId) == true;

    public static QLWElement Resolve(string windowId) => Resolve(windowId, null, false, false);

    /// <summary>
    /// Builds the first child of the registered window <paramref name="windowId"/> named after the window,
    /// at 0, 0 with the child's own size, under <paramref name="parent"/> when given; loads its assets and
    /// updates it. Any failure is raised as one "Factory could not resolve" error.
    /// </summary>
    public static QLWElement Resolve(string windowId, QLWContainer? parent, bool allowResize, bool useNewModel)
    {
        try
        {
            var model = new QLWReferenceModel { WindowId = windowId, Id = windowId };
            QLWElement element = new QLWReference(model) { UseNewModel = useNewModel }.Resolve();
            parent?.AddChild(element);
            string[] assets = element.GetRequiredAssets();
            if (assets.Length > 0)
            {
                AssetManager.Instance?.LoadAssets(assets, true);
            }
            element.ResolveAsset();
            element.Update();
            return element;
        }
        catch (Exception e)
        {
            throw new InvalidOperationException(UIElementMessages.CouldNotResolve(windowId, parent, e), e);
        }
    }
}
