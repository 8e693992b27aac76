using Framework.UI;
using Tessaro.Engine;

namespace Sample;

/// <summary>
/// What the sample shows until the window system draws the game's windows: its name, the screen that is
/// open, or, when start-up failed, a plain failure message. It draws in the engine's GUI pass, like any
/// other component, so the window host only draws what the engine holds.
/// </summary>
internal sealed class PlainScreen : Behaviour
{
    private readonly GuiStyle _title = new("PlainScreenTitle") { Alignment = TextAnchor.MiddleCenter, TextColor = new Color(0.96f, 0.96f, 0.96f, 1f) };
    private readonly GuiStyle _failure = new("PlainScreenFailure") { Alignment = TextAnchor.MiddleCenter, TextColor = new Color(0.9f, 0.16f, 0.22f, 1f) };
    private readonly GuiStyle _screen = new("PlainScreenScreen") { Alignment = TextAnchor.MiddleCenter, TextColor = new Color(0.78f, 0.78f, 0.78f, 1f) };

    /// <summary>Adds the plain screen to a scene object that survives scene loads.</summary>
    public static PlainScreen Create()
    {
        var holder = new SceneObject("PlainScreen");
        EngineObject.DontDestroyOnLoad(holder);
        return holder.AddComponent<PlainScreen>();
    }

    private readonly GuiStyle _black = new("PlainScreenBlack") { Background = Color.Black };

    protected internal override void OnGUI()
    {
        // Until the window system draws the UI files' windows, the debug tools' screens are drawn here:
        // the debug black screen as black, the font test screen as nothing (its label is a widget).
        string? top = UIManager.Exists ? UIManager.Instance.TopScreenName : null;
        if (top == Framework.Diagnostics.DebugHelperGUI<Framework.Diagnostics.LogGUIHelper>.BlackScreenName)
        {
            Gui.Box(new Rect(0, 0, EngineScreen.Width, EngineScreen.Height), string.Empty, _black);
            return;
        }

        if (top == Framework.Diagnostics.LocalizationFontTester.ScreenName)
        {
            return;
        }

        int size = System.Math.Max(20, EngineScreen.Height / 12);
        int small = System.Math.Max(14, size / 3);
        float centreY = (EngineScreen.Height - size) / 2f;
        _title.FontSize = size;
        Gui.Label(new Rect(0, centreY - size / 2f, EngineScreen.Width, size * 2), AppInfo.ProductName, _title);

        string? failure = global::Sample.Main.Instance?.StartupFailureMessage;
        string? screen = UIManager.Exists ? UIManager.Instance.AllScreens.LastOrDefault()?.Id : null;
        GuiStyle style = failure != null ? _failure : _screen;
        string? line = failure ?? screen;
        if (line != null)
        {
            style.FontSize = small;
            Gui.Label(new Rect(0, centreY + size + small / 2f, EngineScreen.Width, small * 2), line, style);
        }
    }
}
