/*
 * Lists the shared debug functions and lets a developer run, edit, add or reload them. Initialize
 * must come first: Show does not create the component and returns when there is none. Show takes
 * the touch lock, switches to the black screen and copies the manager's functions into
 * allFunctions; OnGUI draws from that array until Close hides the window and releases the lock.
 * Show and the Reload button replace the array; changes in the manager do not.
 */
using System.Numerics;
using Framework.UI;
using QuilWin;
using Tessaro.Engine;

namespace Framework.Diagnostics;

/// <summary>
/// The window of the cloud debug functions: over the debug black screen, one row per function with its
/// path, its current value and the buttons "Process" and "Edit" (the script console), then "New" and
/// "Close". Showing it loads the functions (a fetch when none is held yet).
/// </summary>
public class CloudDebugFunctionGUI : Behaviour
{
    public const string LogId = "CloudDebugFunctionGUI";
    private static CloudDebugFunctionGUI? instance;

    /// <summary>
    /// Any value but Hidden makes OnGUI draw the list. Show and Close pair the touch lock with the
    /// change from and to Hidden, so setting this field directly would put the lock out of step.
    /// </summary>
    public DisplayMode displayMode;
    public QLWContainer? currentScreen;
    public CloudDebugFunction[] allFunctions = [];
    private Vector2 _scroll;

    public enum DisplayMode
    {
        Hidden = 0,
        FunctionsList = 1,
        EditAll = 2,
    }

    /// <summary>
    /// A window whose scene object was destroyed counts as none, so Initialize builds a new one,
    /// while Show and Close return at once.
    /// </summary>
    public static CloudDebugFunctionGUI? Instance => instance != null && !instance.SceneObject.IsDestroyed ? instance : null;

    public static CloudDebugFunctionGUI Initialize()
    {
        if (Instance == null)
        {
            instance = new SceneObject(LogId).AddComponent<CloudDebugFunctionGUI>();
        }

        return instance!;
    }

    /// <summary>Shows the window (in development builds, after <see cref="Initialize"/>).</summary>
    public static void Show()
    {
        if (Instance is not { } window || !DeveloperTools.Allow(LogId))
        {
            return;
        }

        // The game under the window takes no touches while it is shown; a second Show keeps the one lock.
        if (window.displayMode == DisplayMode.Hidden)
        {
            TouchService.Instance?.LockControl(LogId);
        }

        window.displayMode = DisplayMode.FunctionsList;
        window.currentScreen = UIManager.Instance.SwitchScreen(DebugHelperGUI<LogGUIHelper>.BlackScreenName, (int)UIManager.UILayer.Debug);
        window.allFunctions = CloudDebugFunctionManager.GetFunctions();
        if (window.allFunctions.Length == 0)
        {
            CloudDebugFunctionManager.Fetch(null);
        }
        else
        {
            foreach (CloudDebugFunction function in window.allFunctions)
            {
                function.RefreshValue();
            }
        }
    }

    public static void Close()
    {
        if (Instance is not { } window)
        {
            return;
        }

        // A second Close finds the window Hidden and does not unlock again.
        if (window.displayMode != DisplayMode.Hidden)
        {
            TouchService.Instance?.UnlockControl(LogId);
        }

        window.displayMode = DisplayMode.Hidden;
        UIManager.Instance.CloseScreen(window.currentScreen);
        window.currentScreen = null;
    }

    protected internal override void OnGUI()
    {
        if (displayMode == DisplayMode.Hidden)
        {
            return;
        }

        GuiStyle button = DebugUI.defaultScaledButtonStyle, label = DebugUI.defaultScaledLabelStyle;
        GuiLayoutOption row = DebugUI.GetScreenLayoutRatioY(0.07f);
        GuiLayout.BeginHorizontal();
        if (GuiLayout.Button("New", button, DebugUI.GetScreenLayoutRatioX(0.2f), row))
        {
            ScriptExecGUI.CreateNewFunction(string.Empty);
        }

        if (GuiLayout.Button("Reload", button, DebugUI.GetScreenLayoutRatioX(0.2f), row))
        {
            // The callback also runs when the store could not be read; the manager then still
            // holds its former list and the same functions are drawn.
            CloudDebugFunctionManager.Fetch(() => allFunctions = CloudDebugFunctionManager.GetFunctions());
        }

        GuiLayout.FlexibleSpace();
        if (GuiLayout.Button("Close", button, DebugUI.GetScreenLayoutRatioX(0.2f), row))
        {
            // The group is closed before leaving so that Begin and End calls stay paired; the
            // return keeps the rows from being drawn after Close.
            GuiLayout.EndHorizontal();
            Close();
            return;
        }

        GuiLayout.EndHorizontal();
        if (CloudDebugFunctionManager.IsUpdating)
        {
            GuiLayout.Label("Updating...", label);
        }

        _scroll = DebugUI.BeginScaledScrollView(_scroll);
        foreach (CloudDebugFunction function in allFunctions)
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.Label(function.path ?? string.Empty, label, DebugUI.GetScreenLayoutRatioX(0.35f));
            GuiLayout.Label(function.IsValid() ? LogGUIHelper.GetString(function.GetLastValue()) : "(not allowed to run)", label, DebugUI.GetScreenLayoutRatioX(0.25f));
            bool enabled = Gui.Enabled;
            // Combined with the incoming state, so a GUI disabled from outside stays disabled. It
            // is restored before Edit: a function without Process has its first button disabled
            // and its second still usable.
            Gui.Enabled = enabled && function.HasProcessFunction;
            if (GuiLayout.Button("Process", button, row))
            {
                function.Process();
            }

            Gui.Enabled = enabled;
            if (GuiLayout.Button("Edit", button, row))
            {
                ScriptExecGUI.Show(function.profileId);
            }

            GuiLayout.EndHorizontal();
        }

        DebugUI.EndScaledScrollView();
    }

    internal static void ResetForTests() => instance = null;
}
