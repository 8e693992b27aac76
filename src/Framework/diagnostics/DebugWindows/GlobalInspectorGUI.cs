/*
 * Hosts the object inspector in one reusable window component. Show checks the developer-tools
 * switch, gets or makes the instance, marks it visible and keeps the black screen it opened; OnGUI
 * then draws until "Close" is pressed. The object to inspect is set separately, through
 * GlobalInspectorGUIImpl.
 */
using Framework.UI;
using QuilWin;
using Tessaro.Engine;

namespace Framework.Diagnostics;

/// <summary>The object inspector's window: over the debug black screen, a "Close" button and the inspector's own drawing.</summary>
public class GlobalInspectorGUI : Behaviour
{
    private static GlobalInspectorGUI? m_instance;

    public bool visible;
    public QLWContainer? currentScreen;

    public static GlobalInspectorGUI Instance
    {
        get
        {
            // The static reference outlives a destroyed scene object, so a null check alone would
            // return a dead window.
            if (m_instance == null || m_instance.SceneObject.IsDestroyed)
            {
                m_instance = new SceneObject("GlobalInspectorGUI").AddComponent<GlobalInspectorGUI>();
            }

            return m_instance;
        }
    }

    /// <summary>Shows the inspector over the debug black screen (in development builds only).</summary>
    public static void Show()
    {
        if (!DeveloperTools.Allow(nameof(GlobalInspectorGUI)))
        {
            return;
        }

        GlobalInspectorGUI window = Instance;
        window.visible = true;
        window.currentScreen = UIManager.Instance.SwitchScreen(DebugHelperGUI<LogGUIHelper>.BlackScreenName, (int)UIManager.UILayer.Debug);
    }

    protected internal override void OnGUI()
    {
        if (!visible)
        {
            return;
        }

        if (GuiLayout.Button("Close", Gui.Skin.Button, GuiLayout.Width(EngineScreen.Width), GuiLayout.Height(EngineScreen.Height * 0.05f)))
        {
            // Needs the screen stored by Show, so it runs before the field is cleared.
            UIManager.Instance.CloseScreen(currentScreen);
            currentScreen = null;
            visible = false;
            // Leaves the inspector undrawn in the pass that hides the window.
            return;
        }

        GlobalInspectorGUIImpl.DrawInspector();
    }

    internal static void ResetForTests() => m_instance = null;
}
