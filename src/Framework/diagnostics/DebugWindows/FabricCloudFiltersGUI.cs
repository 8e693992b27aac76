using Framework.UI;
using QuilWin;
using Tessaro.Engine;

namespace Framework.Diagnostics;

/// <summary>
/// The debug window of the crash-report filters: over the debug black screen, a row "REFRESH" / "X", a
/// text field with "ADD FILTER" and "SAVE" (enabled while there are unsaved changes), then one row per
/// filter with its "REMOVE" button.
/// </summary>
public class FabricCloudFiltersGUI : Behaviour
{
    private const float bigButtonHeightRatio = 0.07f;
    private static FabricCloudFiltersGUI? _instance;

    public bool visible;
    public QLWContainer? currentScreen;
    public string newFilter = string.Empty;
    public bool filterAreDirty;
    private Action? _onFetched;
    private Action? _onSaved;

    /// <summary>The window; made on a scene object "FabricCloudFiltersGUI" when there is none.</summary>
    public static FabricCloudFiltersGUI Instance
    {
        get
        {
            if (_instance == null || _instance.SceneObject.IsDestroyed)
            {
                _instance = new SceneObject("FabricCloudFiltersGUI").AddComponent<FabricCloudFiltersGUI>();
            }

            return _instance;
        }
    }

    /// <summary>Opens the window over the debug black screen and reads the file again (in development builds only).</summary>
    public static void Show()
    {
        if (!DeveloperTools.Allow(nameof(FabricCloudFiltersGUI)))
        {
            return;
        }

        FabricCloudFiltersGUI window = Instance;
        window.visible = true;
        window.currentScreen = UIManager.Instance.SwitchScreen(DebugHelperGUI<LogGUIHelper>.BlackScreenName, (int)UIManager.UILayer.Debug);
        window.Refresh();
    }

    public static void Close()
    {
        if (_instance == null)
        {
            return;
        }

        UIManager.Instance.CloseScreen(_instance.currentScreen);
        _instance.currentScreen = null;
        _instance.visible = false;
    }

    protected internal override void Awake()
    {
        if (_instance != null && !_instance.SceneObject.IsDestroyed && _instance != this)
        {
            EngineObject.Destroy(SceneObject);
            return;
        }

        _instance = this;
    }

    /// <summary>
    /// A window made by <see cref="Show"/> is already open when it starts; showing it again would open a
    /// second black screen that nothing closes, so only a window placed by other means shows itself here.
    /// </summary>
    protected internal override void Start()
    {
        if (!visible)
        {
            Show();
        }
    }

    private void Refresh()
    {
        _onFetched ??= () =>
        {
            EngineLog.Log(LogType.Log, string.Join("\n", FabricCloudFilters.filters ?? new List<string>()));
            filterAreDirty = false;
        };
        FabricCloudFilters.Fetch(this, _onFetched);
    }

    protected internal override void OnGUI()
    {
        if (!visible)
        {
            return;
        }

        GuiStyle button = DebugUI.defaultScaledButtonStyle;
        GuiLayoutOption rowHeight = DebugUI.GetScreenLayoutRatioY(bigButtonHeightRatio);
        GuiLayout.BeginHorizontal(DebugUI.GetScreenLayoutRatioX(1), rowHeight);
        if (GuiLayout.Button("REFRESH", button, rowHeight))
        {
            Refresh();
        }

        if (GuiLayout.Button("X", button, DebugUI.GetScreenLayoutRatioX(0.05f), rowHeight))
        {
            GuiLayout.EndHorizontal();
            Close();
            return;
        }

        GuiLayout.EndHorizontal();
        List<string>? filters = FabricCloudFilters.filters;
        if (filters == null)
        {
            GuiLayout.Label("Loading filters...", DebugUI.defaultScaledLabelStyle);
            return;
        }

        GuiLayout.BeginHorizontal(DebugUI.GetScreenLayoutRatioX(1), rowHeight);
        newFilter = GuiLayout.TextField(newFilter, DebugUI.defaultScaledTextStyle, DebugUI.GetScreenLayoutRatioX(0.5f), rowHeight);
        if (GuiLayout.Button("ADD FILTER", button, rowHeight))
        {
            filters.Add(newFilter);
            filterAreDirty = true;
            newFilter = string.Empty;
        }

        bool enabled = Gui.Enabled;
        Gui.Enabled = enabled && filterAreDirty;
        if (GuiLayout.Button("SAVE", button, rowHeight))
        {
            _onSaved ??= () =>
            {
                EngineLog.Log(LogType.Log, "FabricFilter saved successfully");
                filterAreDirty = false;
            };
            FabricCloudFilters.Save(this, _onSaved);
        }

        Gui.Enabled = enabled;
        GuiLayout.EndHorizontal();

        int removed = -1;
        GuiLayout.BeginVertical();
        for (int i = 0; i < filters.Count; i++)
        {
            GuiLayout.BeginHorizontal(DebugUI.GetScreenLayoutRatioX(1), rowHeight);
            GuiLayout.Label(filters[i], DebugUI.defaultScaledLabelStyle);
            GuiLayout.FlexibleSpace();
            if (GuiLayout.Button("REMOVE", button, rowHeight))
            {
                removed = i;
            }

            GuiLayout.EndHorizontal();
        }

        GuiLayout.EndVertical();
        if (removed >= 0)
        {
            filters.RemoveAt(removed);
            filterAreDirty = true;
        }
    }

    internal static void ResetForTests() => _instance = null;
}
