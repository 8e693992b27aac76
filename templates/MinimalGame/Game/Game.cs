using Framework.Core;
using Framework.Task;
using Framework.UI;
using QuilScript;
using QuilWin;

namespace MinimalGame;

/// <summary>
/// The game's main component: the framework's start-up runs when it wakes; the game adds its first screen
/// and a task that shows the saved count once the game logics exist.
/// </summary>
public class Game : MainBase
{
    public const string UIFile = "UI/Main";
    public const string Screen = "MainScreen";

    public Game()
    {
        Instance = this;
    }

    public static Game? Instance { get; private set; }

    /// <summary>The UI file's scripts call the game through one class, opened to scripts here.</summary>
    protected override void InitializeGameConfig() => ScriptCompilerSettings.AllowScriptType(typeof(MinimalScripts).FullName!);

    protected override void FillGameQueue(TaskQueue queue)
    {
        UIManager.Instance.LoadQLW(UIFile);
        UIManager.Instance.OpenScreen(Screen);
        queue.Enqueue(new SimpleTask("ShowClicks", MinimalScripts.ShowClicks));
    }
}

/// <summary>What the UI file's scripts call: scripts reach the game through public static members.</summary>
public static class MinimalScripts
{
    /// <summary>The button's click: one more click, saved, and shown.</summary>
    public static void AddClick()
    {
        if (Clicks.Instance is { } clicks)
        {
            clicks.Count++;
        }
        ShowClicks();
    }

    /// <summary>Shows the saved count on the label "Clicks" of the open screen.</summary>
    public static void ShowClicks()
    {
        if (UIManager.Instance.Get(Game.Screen)?.FindChild("Clicks") is QLWLabel label)
        {
            label.SetText((Clicks.Instance?.Count ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture), isLocalized: true);
        }
    }
}
