/*
 * Shows one row per asset bundle and acts on its package or its loaded state. The window exists
 * just while it is open: Show creates the scene object, runs Init and locks touches, and Close
 * undoes this and destroys the object. Init builds the rows once; OnGUI calls Refresh before
 * drawing, which updates the loaded flags but adds no rows, so an undescribed bundle loaded later
 * appears when the window is reopened. Package buttons go to the static Packages, which outlives
 * the window, and loading buttons go to the engine's bundles.
 */
using System.Globalization;
using System.Numerics;
using Framework.AssetManagement;
using Framework.UI;
using QuilWin;
using Tessaro.Engine;

namespace Framework.Diagnostics;

/// <summary>
/// A debug window listing the asset bundles the app knows (those of the bundle configuration, then the
/// loaded ones it does not describe) with their usage, package status and loaded state, and buttons to
/// download or remove a downloadable package and to load or unload a bundle.
/// </summary>
public class AssetBundleGUI : Behaviour
{
    public const string LogId = "AssetBundleGUI";
    public const string COL_NAME = "Name", COL_USAGE = "Usage", COL_STATUS = "Status", COL_PACKAGE_ACTION = "PackageAction",
        COL_LOADING_ACTION = "LoadingAction", COL_SCROLLBAR = "Scroll";

    private const float bigButtonHeightRatio = 0.07f;
    private static AssetBundleGUI? instance;

    public QLWContainer? currentScreen;
    /// <summary>
    /// Replaced by Refresh on each pass. DrawBundle takes the colour of the name from it, so
    /// Refresh has to run before the rows are drawn.
    /// </summary>
    public List<AssetBundle> loadedBundles = new();
    /// <summary>
    /// The weights add up to 90, not 100. GetColumnSizeX multiplies the converter's value by the
    /// screen width, so a width depends on the converter giving fractions and not the raw weights.
    /// </summary>
    public readonly WeightToRatioConverter<string> columnSizes = new(new Dictionary<string, float>
    {
        [COL_NAME] = 25, [COL_USAGE] = 15, [COL_STATUS] = 15, [COL_PACKAGE_ACTION] = 15, [COL_LOADING_ACTION] = 15, [COL_SCROLLBAR] = 5,
    });

    public readonly List<BundleDesc> bundles = new();
    public Vector2 scrollPosition;
    private Texture2D? whiteBg;

    /// <summary>The package system; none until it plugs itself in (every package then has the status None).</summary>
    public static IAssetBundlePackages? Packages { get; set; }

    /// <summary>
    /// A destroyed scene object counts as a closed window, so Show can open a new one even if Close
    /// was not called.
    /// </summary>
    public static AssetBundleGUI? Instance => instance != null && !instance.SceneObject.IsDestroyed ? instance : null;

    /// <summary>Opens the window (in development builds, when it is not open already).</summary>
    public static void Show()
    {
        if (Instance != null || !DeveloperTools.Allow(LogId))
        {
            return;
        }

        instance = new SceneObject(LogId).AddComponent<AssetBundleGUI>();
        instance.Init();
        // The game under the window takes no touches while it is open.
        TouchService.Instance?.LockControl(LogId);
    }

    public static void Close()
    {
        if (Instance is not { } window)
        {
            return;
        }

        TouchService.Instance?.UnlockControl(LogId);
        UIManager.Instance.CloseScreen(window.currentScreen);
        window.currentScreen = null;
        EngineObject.Destroy(window.SceneObject);
        // Makes Instance null at once, so a following Show does not depend on when the scene
        // object reports itself destroyed.
        instance = null;
    }

    public void Init()
    {
        currentScreen = UIManager.Instance.SwitchScreen(DebugHelperGUI<LogGUIHelper>.BlackScreenName, (int)UIManager.UILayer.Debug);
        whiteBg = DebugUI.GetWhiteTexture();
        // Emptied first so that calling Init again rebuilds the rows instead of doubling them.
        bundles.Clear();
        AssetBundleConfig config = AssetBundleConfig.Instance;
        var names = new List<string>();
        foreach (AssetBundleDescription description in config.bundleDescriptions)
        {
            names.Add(description.name);
        }

        foreach (AssetBundle loaded in AssetBundle.GetAllLoadedAssetBundles())
        {
            // Described bundles come first and keep their order; a loaded one is added if its name
            // is new. With a and b described and b and c loaded, the rows are a, b, c.
            if (!names.Contains(loaded.Name))
            {
                names.Add(loaded.Name);
            }
        }

        foreach (string name in names)
        {
            AssetBundleDescription? description = config.GetBundleDescription(name);
            // The description is null for a bundle that is loaded but not configured; the row then
            // gets an empty dependency list. The spread makes a new list, so the row does not
            // share the configuration's own.
            bundles.Add(new BundleDesc(name, description, AssetBundle.FindLoaded(name) != null, [.. description?.dependencies ?? []]));
        }
    }

    public void Refresh()
    {
        loadedBundles = [.. AssetBundle.GetAllLoadedAssetBundles()];
        foreach (BundleDesc row in bundles)
        {
            // Rows and loaded bundles are matched by exact name, so a difference in case would
            // leave the row marked as not loaded.
            row.isLoaded = loadedBundles.Exists(b => b.Name == row.name);
        }
    }

    public GuiLayoutOption GetColumnSizeX(string column) => GuiLayout.Width(columnSizes[column] * EngineScreen.Width);

    protected internal override void OnGUI()
    {
        Refresh();
        GuiStyle button = DebugUI.defaultScaledButtonStyle;
        GuiLayoutOption high = DebugUI.GetScreenLayoutRatioY(bigButtonHeightRatio);
        GuiLayout.BeginHorizontal(DebugUI.GetScreenLayoutRatioX(1), high);
        if (GuiLayout.Button("REFRESH", button, high))
        {
            Refresh();
        }

        if (GuiLayout.Button("REMOVE ALL", button, high))
        {
            foreach (BundleDesc row in bundles)
            {
                // A row without a description compares as not Downloadable and is skipped. Without
                // a package system the loop does nothing.
                if (row.desc?.usage == AssetBundleUsage.Downloadable)
                {
                    Packages?.Remove(row.name);
                }
            }
        }

        if (GuiLayout.Button("UNLOAD ALL", button, high))
        {
            // Loops over a copy, because unloading can change the set of loaded bundles during the
            // loop. The rows show the result after the next Refresh.
            foreach (AssetBundle bundle in AssetBundle.GetAllLoadedAssetBundles().ToArray())
            {
                bundle.Unload(false);
            }
        }

        if (GuiLayout.Button("X", button, DebugUI.GetScreenLayoutRatioX(0.05f), high))
        {
            // Closes the group before leaving so that the layout calls stay paired; the return
            // keeps the rows of the closed window from being drawn.
            GuiLayout.EndHorizontal();
            Close();
            return;
        }

        GuiLayout.EndHorizontal();
        GuiStyle bar = Gui.Skin.VerticalScrollbar, thumb = Gui.Skin.VerticalScrollbarThumb;
        // The scrollbar styles belong to the current skin, not to this window. Their widths are
        // saved here, widened for the whole scroll view and put back after it, or other windows
        // with this skin would get the wide bar too.
        float barWidth = bar.FixedWidth, thumbWidth = thumb.FixedWidth;
        bar.FixedWidth = thumb.FixedWidth = columnSizes[COL_SCROLLBAR] * EngineScreen.Width;
        scrollPosition = GuiLayout.BeginScrollView(scrollPosition);
        for (int i = 0; i < bundles.Count; i++)
        {
            DrawBundle(bundles[i], i % 2 == 1);
        }

        GuiLayout.EndScrollView();
        bar.FixedWidth = barWidth;
        thumb.FixedWidth = thumbWidth;
        if (CloudDebugFunctionManager.IsUpdating)
        {
            GuiLayout.Label("Updating...", DebugUI.defaultScaledLabelStyle);
        }
    }

    /// <summary>One row: name (green while loaded), usage, status, package action and loading action.</summary>
    public void DrawBundle(BundleDesc desc, bool odd = false)
    {
        GuiStyle label = DebugUI.defaultScaledLabelStyle, button = DebugUI.defaultScaledButtonStyle;
        GuiLayout.BeginHorizontal();
        Color previous = label.TextColor;
        if (loadedBundles.Exists(b => b.Name == desc.name))
        {
            label.TextColor = new Color(0, 1, 0);
        }

        GuiLayout.Label(desc.name, label, GetColumnSizeX(COL_NAME));
        // The label style is shared, so the green is taken back before the next column is drawn.
        label.TextColor = previous;
        GuiLayout.Label(desc.desc?.usage.ToString() ?? "~", label, GetColumnSizeX(COL_USAGE));
        bool downloadable = desc.desc?.usage == AssetBundleUsage.Downloadable;
        GuiLayout.Label(downloadable ? StatusText(desc.name) : string.Empty, label, GetColumnSizeX(COL_STATUS));
        // Not downloadable, or no package system, gives None. For a downloadable bundle None
        // offers Download and any other status offers Remove, so a package still downloading shows
        // its percentage beside a Remove button.
        PackageStatus status = downloadable ? Packages?.GetStatus(desc.name) ?? PackageStatus.None : PackageStatus.None;
        if (!downloadable)
        {
            // An empty label holds the column's width, keeping the loading button in line with the
            // other rows.
            GuiLayout.Label(string.Empty, label, GetColumnSizeX(COL_PACKAGE_ACTION));
        }
        else if (status != PackageStatus.None)
        {
            if (GuiLayout.Button("Remove", button, GetColumnSizeX(COL_PACKAGE_ACTION)))
            {
                Packages?.Remove(desc.name);
            }
        }
        else if (GuiLayout.Button("Download", button, GetColumnSizeX(COL_PACKAGE_ACTION)))
        {
            Packages?.Require(desc.name);
        }

        // Saved before either branch tints the shared button style, and restored after both;
        // otherwise the red or green would spread to the buttons drawn next.
        Color buttonColour = button.TextColor;
        if (desc.isLoaded)
        {
            button.TextColor = new Color(1, 0.3f, 0.3f);
            if (GuiLayout.Button("Unload", button, GetColumnSizeX(COL_LOADING_ACTION)))
            {
                // The flag dates from the last Refresh and the bundle may have gone since, so it
                // is looked up again and a missing one is logged instead of used.
                AssetBundle? loaded = AssetBundle.FindLoaded(desc.name);
                if (loaded == null)
                {
                    Log.Error("Bundle '{0}' is set as LOADED although it hasn't been", desc.name);
                }
                else
                {
                    loaded.Unload(false);
                }

                // Brings the flags up to date for the rows still to be drawn in this pass. The
                // drawing loop runs over bundles, which Refresh does not replace.
                Refresh();
            }
        }
        else
        {
            button.TextColor = new Color(0.3f, 1, 0.3f);
            if (GuiLayout.Button("Load", button, GetColumnSizeX(COL_LOADING_ACTION)))
            {
                // The row does not wait for the fetch: its button turns into Unload when a later
                // Refresh finds a loaded bundle of this name.
                new AssetFetcher<EngineObject>(desc.name).Fetch(null, null, 0.1f);
            }
        }

        button.TextColor = buttonColour;
        GuiLayout.EndHorizontal();
    }

    /// <summary>The status column of a downloadable bundle: its progress while downloading, "v" and its version once downloaded, else the status name.</summary>
    public static string StatusText(string package)
    {
        PackageStatus status = Packages?.GetStatus(package) ?? PackageStatus.None;
        // Packages cannot be null in the first two cases, since without it the status is None.
        // Progress is a fraction and is not rounded: 0.125 gives 12.5% where the culture uses a
        // point, and version 3 gives v3.
        return status switch
        {
            PackageStatus.Downloading => ((Packages!.GetProgress(package)) * 100f).ToString(CultureInfo.CurrentCulture) + "%",
            PackageStatus.Downloaded => "v" + Packages!.GetPackageVersion(package).ToString(CultureInfo.CurrentCulture),
            _ => status.ToString(),
        };
    }

    /// <summary>One row of the window.</summary>
    public sealed class BundleDesc(string name, AssetBundleDescription? desc, bool isLoaded, List<string> dependencies)
    {
        public readonly string name = name;
        /// <summary>
        /// Null for a bundle the configuration does not describe: its usage shows as "~" and it has
        /// no package button, but it can still be loaded and unloaded.
        /// </summary>
        public readonly AssetBundleDescription? desc = desc;
        public bool isLoaded = isLoaded;
        public readonly List<string> dependencies = dependencies;
        public readonly List<string> assets = new();
    }

    internal static void ResetForTests()
    {
        instance = null;
        // Static, so it would otherwise carry over from one test to the next.
        Packages = null;
    }
}
