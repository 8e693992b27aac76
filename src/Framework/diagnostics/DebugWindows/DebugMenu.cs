using Framework.InAppPurchase;
using Tessaro.Engine;

namespace Framework.Diagnostics;

/// <summary>
/// The menu of the developer tools: a window listing the debug windows, opened and closed with
/// <see cref="OpenKey"/> (F1 by default) or by <see cref="Open"/>. Choosing a tool closes the menu and
/// shows the tool. While the developer tools are off the menu still opens but says so, and its tool
/// buttons are disabled.
/// </summary>
public class DebugMenu : Behaviour
{
    private static DebugMenu? _instance;
    private Action<int>? _drawContent;

    public bool visible;

    /// <summary>The key that opens and closes the menu.</summary>
    public static KeyCode OpenKey { get; set; } = KeyCode.F1;

    /// <summary>What the object inspector opens; the menu itself when the app names nothing.</summary>
    public static Func<object?> InspectTarget { get; set; } = () => null;

    /// <summary>The menu, made on a scene object "DebugMenu" that survives scene loads when there is none.</summary>
    public static DebugMenu Instance
    {
        get
        {
            if (_instance == null || _instance.SceneObject.IsDestroyed)
            {
                var holder = new SceneObject("DebugMenu");
                EngineObject.DontDestroyOnLoad(holder);
                _instance = holder.AddComponent<DebugMenu>();
            }

            return _instance;
        }
    }

    public static void Open() => Instance.visible = true;

    protected internal override void Update()
    {
        if (EngineInput.GetKeyDown(OpenKey))
        {
            visible = !visible;
        }
    }

    protected internal override void OnGUI()
    {
        if (!visible)
        {
            return;
        }

        float w = EngineScreen.Width, h = EngineScreen.Height;
        _drawContent ??= DrawContent;
        GuiLayout.Window(-1, new Rect(w * 0.3f, h * 0.06f, w * 0.4f, h * 0.88f), _drawContent, "Debug menu", Gui.Skin.Window);
    }

    private void DrawContent(int id)
    {
        GuiStyle button = DebugUI.defaultScaledButtonStyle;
        GuiLayoutOption wide = GuiLayout.Width(EngineScreen.Width * 0.38f), tall = DebugUI.GetScreenLayoutRatioY(0.07f);
        bool on = DeveloperTools.Enabled;
        if (!on)
        {
            GuiLayout.Label("The developer tools are off in this build (start with --developer).", DebugUI.defaultScaledLabelStyle, wide);
        }

        bool enabled = Gui.Enabled;
        Gui.Enabled = enabled && on;
        if (GuiLayout.Button("Log properties", button, wide, tall))
        {
            Choose(() => DebugHelperGUI<LogGUIHelper>.Show());
        }

        if (GuiLayout.Button("Crash-report filters", button, wide, tall))
        {
            Choose(FabricCloudFiltersGUI.Show);
        }

        if (GuiLayout.Button("Object inspector", button, wide, tall))
        {
            Choose(() =>
            {
                GlobalInspectorGUIImpl.InspectObject(InspectTarget() ?? this);
                GlobalInspectorGUI.Show();
            });
        }

        if (GuiLayout.Button("Localisation font test", button, wide, tall))
        {
            Choose(LocalizationFontTester.Show);
        }

        if (GuiLayout.Button("Asset bundles", button, wide, tall))
        {
            Choose(AssetBundleGUI.Show);
        }

        if (GuiLayout.Button("Cloud debug functions", button, wide, tall))
        {
            Choose(() =>
            {
                CloudDebugFunctionGUI.Initialize();
                CloudDebugFunctionGUI.Show();
            });
        }

        if (GuiLayout.Button("Script console", button, wide, tall))
        {
            Choose(() => ScriptExecGUI.Show(ScriptExecGUI.SHOW_MODE_DEFAULT));
        }

        if (GuiLayout.Button("Store", button, wide, tall))
        {
            Choose(() => DebugHelperGUI<InAppPurchaserDebugGUI>.Show());
        }

        Gui.Enabled = enabled;
        if (GuiLayout.Button("Close", button, wide, tall))
        {
            visible = false;
        }
    }

    private void Choose(Action show)
    {
        visible = false;
        show();
    }

    internal static void ResetForTests()
    {
        _instance = null;
        OpenKey = KeyCode.F1;
        InspectTarget = () => null;
    }
}
