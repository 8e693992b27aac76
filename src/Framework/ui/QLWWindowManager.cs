using System.Numerics;
using Framework;
using Framework.Helpers;
using Tessaro.Engine;

namespace QuilWin;

/// <summary>
/// The centre of the window system: the registry of window models read from UI files, the scene objects
/// of the user interface and the design layout size. Start-up creates it once, right after the UI root.
/// Main thread only.
/// </summary>
public class QLWWindowManager : StrictSingleton<QLWWindowManager>
{
    /// <summary>The reference aspect until the design layout size is set (a 1334 by 750 screen).</summary>
    internal const float DefaultAspectRatioReference = 1.7786666f;

    private const string UIRootNotFound = "QLWWindowManager: UI root not found on ";

    private readonly Dictionary<string, string> _windowModels = new(StringComparer.Ordinal);
    private Vector2 _projectLayoutSize;
    private SceneObject? _uiRoot;
    private UIRoot? _root;

    /// <summary>The application's main scene object.</summary>
    public SceneObject? MainObject { get; set; }

    /// <summary>The scene object at the root of the user interface; one without the toolkit's UI root is logged and kept.</summary>
    public SceneObject? UIRoot
    {
        get => _uiRoot;
        set
        {
            _uiRoot = value;
            _root = value == null ? null : value.GetComponent<UIRoot>();
            if (value != null && _root == null)
            {
                Log.Error(UIRootNotFound + value.Name);
            }
        }
    }

    /// <summary>The camera that draws the 2D UI.</summary>
    public UICamera? Camera { get; set; }

    /// <summary>The camera of the 3D scene.</summary>
    public Camera? Camera3D { get; set; }

    /// <summary>Width over height of the design layout.</summary>
    public float LayoutAspectRatioReference { get; private set; } = DefaultAspectRatioReference;

    /// <summary>
    /// The design layout size in layout units. Setting it also sets the reference aspect and fixes the UI
    /// root's design height to the layout's height.
    /// </summary>
    public Vector2 ProjectLayoutSize
    {
        get => _projectLayoutSize;
        set
        {
            _projectLayoutSize = value;
            LayoutAspectRatioReference = value.X / value.Y;
            if (_root != null)
            {
                _root.SetFixedHeight((int)value.Y);
            }
        }
    }

    /// <summary>Records the window models of one UI file under their names, replacing earlier ones of the same name.</summary>
    internal void RegisterWindows(string assetId, IEnumerable<string> windowNames)
    {
        foreach (var name in windowNames)
        {
            _windowModels[name] = assetId;
        }
    }

    public bool IsWindowRegistered(string name) => _windowModels.ContainsKey(name);
}
