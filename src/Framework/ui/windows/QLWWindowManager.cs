using System.Numerics;
using Framework;
using Framework.Data.Serialization;
using Framework.Helpers;
using Tessaro.Engine;

namespace QuilWin;

/// <summary>
/// The centre of the window system: the registry of window models read from UI files, the scene objects
/// and cameras of the user interface, the design layout size and the working area that follows the
/// screen. Start-up creates it once, right after the UI root, and then sets the main object, the UI root,
/// the cameras and the design size in that order. Main thread only.
/// </summary>
public partial class QLWWindowManager : StrictSingleton<QLWWindowManager>
{
    /// <summary>The reference aspect until the design layout size is set (a 1334 by 750 screen, not 16/9).</summary>
    internal const float DefaultAspectRatioReference = 1.7786666f;

    private const string UIRootNotFound = "QLWWindowManager: UI root not found on ";
    private const string NoUIRoot = "QLWWindowManager: the design layout size needs a UI root with the toolkit's root component.";

    private readonly Dictionary<string, WindowInfo> _windowModels = new(StringComparer.Ordinal);
    private readonly HashSet<string> loadedFiles = new(StringComparer.Ordinal);
    private readonly List<QLWElement> registeredBackButtons = [];
    private SceneObject? _rootUISceneObject;
    private UIRoot? _toolkitRoot;
    private Vector2 projectLayoutSize;
    private Vector2 layoutSize;

    /// <summary>
    /// Registers the script events of every element class the factory builds, so that element scripts can
    /// handle them. A failure is raised once the whole table has been gone through.
    /// </summary>
    public QLWWindowManager()
    {
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
        foreach (KeyValuePair<Type, Type> row in QLWFactory.ModelToElement)
        {
            try
            {
                EventMethodDispatcher.RegisterEvents(row.Value, row.Key, typeof(QLWContainer));
            }
            catch (Exception e)
            {
                failure ??= System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
        }
        // Raised with the stack it was first thrown with.
        failure?.Throw();
        Framework.Localization.LocalizationManager.onLanguageChanged -= RefreshTexts;
        Framework.Localization.LocalizationManager.onLanguageChanged += RefreshTexts;
    }

    /// <summary>A language change refreshes the open windows, whose labels look their keys up at every update.</summary>
    private static void RefreshTexts() => Instance?.UpdateAllOpenedWindows();

    /// <summary>The device safe area in screen pixels, y measured from the top; refreshed by <see cref="UpdateSafeArea"/>.</summary>
    public Rect safeArea = new(0, 0, EngineScreen.Width, EngineScreen.Height);

    /// <summary>The application's main scene object.</summary>
    public SceneObject? MainObject { get; set; }

    /// <summary>The scene object at the root of the user interface; one without the toolkit's UI root is logged and kept.</summary>
    public SceneObject? UIRoot
    {
        get => _rootUISceneObject;
        set
        {
            _rootUISceneObject = value;
            _toolkitRoot = value == null ? null : value.GetComponent<UIRoot>();
            if (value != null && _toolkitRoot == null)
            {
                Log.Error(UIRootNotFound + value.Name);
            }
        }
    }

    /// <summary>The camera that draws the 2D UI.</summary>
    public UICamera? Camera { get; set; }

    /// <summary>The camera of the 3D scene, used for the screen positions of windows made by <see cref="CreateWindow"/>.</summary>
    public Component? Camera3D { get; set; }

    /// <summary>Width over height of the design layout.</summary>
    public float LayoutAspectRatioReference { get; internal set; } = DefaultAspectRatioReference;

    /// <summary>Scale factor for screens narrower than the reference aspect; 1 otherwise.</summary>
    public float LayoutAspectAdapter { get; internal set; } = 1;

    /// <summary>Centre of the safe area relative to the screen centre, in layout units.</summary>
    public Vector2 LayoutRootSafeAreaPos { get; internal set; }

    /// <summary>Safe-area size over screen size.</summary>
    public Vector2 LayoutRootSafeAreaScale { get; internal set; } = Vector2.One;

    /// <summary>The working layout size: the design height and a width that follows the screen's aspect. (0, 0) until the design size is set.</summary>
    public Vector2 LayoutSize => layoutSize;

    /// <summary>
    /// The design layout size in layout units. Setting it sets the reference aspect, fixes the UI root's
    /// height to the design height and recomputes the working area; without a UI root it fails.
    /// </summary>
    public Vector2 ProjectLayoutSize
    {
        get => projectLayoutSize;
        set
        {
            projectLayoutSize = value;
            LayoutAspectRatioReference = value.X / value.Y;
            if (_toolkitRoot == null)
            {
                Log.Error(NoUIRoot);
            }
            else
            {
                _toolkitRoot.SetFixedHeight((int)value.Y);
            }
            RefreshScreenSize();
        }
    }

    /// <summary>The registered window Ids, a live view of the registry.</summary>
    public IEnumerable<string> AvailableWindows => _windowModels.Keys;

    /// <summary>The registered model of <paramref name="windowName"/>, or none.</summary>
    public QLWContainerModel? this[string windowName] => GetModel(windowName);

    /// <summary>Registers a UI file's windows in list order; a later registration of an Id replaces the earlier one.</summary>
    public void RegisterWindow(List<QLWContainerModel> windowList, string fileFrom)
    {
        ArgumentNullException.ThrowIfNull(windowList);
        (float w, float h) = (MathF.Ceiling(layoutSize.X), layoutSize.Y);
        float aspect = w / h;
        LayoutAspectAdapter = aspect < LayoutAspectRatioReference ? aspect / LayoutAspectRatioReference : 1;
        foreach (QLWContainerModel model in windowList)
        {
            ArgumentNullException.ThrowIfNull(model, nameof(windowList));
            model.Height = h;
            model.Width = w;
            if (!string.IsNullOrEmpty(model.Id))
            {
                _windowModels.Remove(model.Id);
            }
            ArgumentNullException.ThrowIfNull(model.Id, nameof(model.Id));
            model.SetSourceFile(fileFrom);
            _windowModels[model.Id] = new WindowInfo(model, fileFrom);
        }
    }

    /// <summary>Reads <paramref name="buffer"/> as the binary form of a list of window models and registers it; a buffer that does not read raises.</summary>
    public void RegisterWindow(byte[] buffer, string fileFrom)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        List<QLWContainerModel> windows;
        using (var stream = new MemoryStream(buffer, writable: false))
        {
            windows = new ProtobufSerializer().Deserialize<List<QLWContainerModel>>(stream) ?? [];
        }
        RegisterWindow(windows, fileFrom);
    }

    public void RegisterWindows(byte[][] buffers, string fileFrom)
    {
        ArgumentNullException.ThrowIfNull(buffers);
        foreach (byte[] buffer in buffers)
        {
            RegisterWindow(buffer, fileFrom);
        }
    }

    public void UnregisterWindow(QLWContainerModel window)
    {
        ArgumentNullException.ThrowIfNull(window);
        UnregisterWindow(window.Id);
    }

    public void UnregisterWindow(string? id)
    {
        if (id != null)
        {
            _windowModels.Remove(id);
        }
    }

    public void UnregisterWindow(List<QLWContainerModel> windows)
    {
        ArgumentNullException.ThrowIfNull(windows);
        foreach (QLWContainerModel window in windows)
        {
            UnregisterWindow(window);
        }
    }

    public void UnregisterWindows() => _windowModels.Clear();

    public bool HasModel(string? windowName) => !string.IsNullOrEmpty(windowName) && _windowModels.ContainsKey(windowName);

    public bool IsWindowRegistered(string? name) => HasModel(name);

    public QLWContainerModel? GetModel(string? windowName) =>
        !string.IsNullOrEmpty(windowName) && _windowModels.TryGetValue(windowName, out WindowInfo? info) ? info.Window : null;

    /// <summary>The registered model; a name not registered raises the registry's key-not-found error.</summary>
    public QLWContainerModel GetRegisteredWindow(string windowName) => _windowModels[windowName].Window!;

    /// <summary>The path of the UI file that registered the window, or none.</summary>
    public string? GetFileOrigin(string? windowName) =>
        !string.IsNullOrEmpty(windowName) && _windowModels.TryGetValue(windowName, out WindowInfo? info) ? info.Origin : null;

    internal WindowInfo? GetWindowInfo(string? windowName) =>
        !string.IsNullOrEmpty(windowName) ? _windowModels.GetValueOrDefault(windowName) : null;

    public void TrackFile(string filePath) => loadedFiles.Add(filePath);

    public string[] LoadedFiles => [.. loadedFiles];

    /// <summary>Adds a back button unless it is already registered.</summary>
    public void RegisterBackButton(QLWElement elm)
    {
        if (!registeredBackButtons.Contains(elm))
        {
            registeredBackButtons.Add(elm);
        }
    }

    public void UnregisterBackButton(QLWElement elm) => registeredBackButtons.Remove(elm);

    /// <summary>The most recently registered back button still registered, or none.</summary>
    public QLWElement? GetBackButton() => registeredBackButtons.Count == 0 ? null : registeredBackButtons[^1];
}
