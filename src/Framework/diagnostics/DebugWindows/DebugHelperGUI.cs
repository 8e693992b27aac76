using Framework.UI;
using QuilWin;
using Tessaro.Engine;

namespace Framework.Diagnostics;

/// <summary>
/// The base of a debug window with one instance per window type: shown over the debug black screen
/// ("Debug-EmptyBlackScreen" on the debug layer), it draws a full-width "Close" button and below it the
/// window's own content. "Close" closes the black screen and hides the window; the component stays.
/// </summary>
public abstract class DebugHelperGUI<T> : Behaviour where T : DebugHelperGUI<T>
{
    public const string BlackScreenName = "Debug-EmptyBlackScreen";

    private static readonly Dictionary<Type, DebugHelperGUI<T>> instancesDict = new();

    public bool visible;
    public QLWContainer? currentScreen;

    /// <summary>The one instance, made on a scene object named after the window type when there is none.</summary>
    public static T GetInstance()
    {
        if (instancesDict.TryGetValue(typeof(T), out DebugHelperGUI<T>? found) && !found.SceneObject.IsDestroyed)
        {
            return (T)found;
        }

        T made = new SceneObject(typeof(T).Name).AddComponent<T>();
        instancesDict[typeof(T)] = made;
        return made;
    }

    /// <summary>Shows the window over a new debug black screen (in development builds only).</summary>
    public static void Show()
    {
        if (!DeveloperTools.Allow(typeof(T).Name))
        {
            return;
        }

        T instance = GetInstance();
        instance.visible = true;
        instance.currentScreen = UIManager.Instance.SwitchScreen(BlackScreenName, (int)UIManager.UILayer.Debug);
    }

    /// <summary>The window's own content, below the "Close" button.</summary>
    protected virtual void DrawContentImpl()
    {
    }

    protected internal override void OnGUI()
    {
        if (!visible)
        {
            return;
        }

        if (GuiLayout.Button("Close", DebugUI.defaultScaledButtonStyle, GuiLayout.Width(EngineScreen.Width), GuiLayout.Height(EngineScreen.Height * 0.07f)))
        {
            UIManager.Instance.CloseScreen(currentScreen);
            currentScreen = null;
            visible = false;
            return;
        }

        DrawContentImpl();
    }
}
