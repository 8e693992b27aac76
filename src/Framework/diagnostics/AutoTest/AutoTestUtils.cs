using Framework.UI;

namespace Framework.AutoTest;

/// <summary>What a test bot needs of the app: whether it was launched for one, clicking buttons, reading menus.</summary>
public static class AutoTestUtils
{
    public const string LogId = "QaBotManager";

    /// <summary>Whether the launch asked for the bot tester; the app installs its answer (development launches only).</summary>
    internal static Func<bool> BotLaunchRequested { get; set; } = static () => false;

    [Obsolete("Ask the launch settings of the app.")]
    public static bool IsAppLaunchForBotTesting() => BotLaunchRequested();

    /// <summary>Clicks the element named <paramref name="buttonName"/> below the open window, as a tap would; false when it cannot.</summary>
    public static bool ClickOnButton(string windowsName, string buttonName)
    {
        var window = UIManager.Instance.Get(windowsName);
        if (window == null)
        {
            return false;
        }
        var button = window.FindChild(buttonName, recursive: true);
        if (button == null)
        {
            Log.ErrorCategory(LogId, "Button '" + buttonName + "' not found on window '" + windowsName + "'");
            return false;
        }
        if (!button.Visible)
        {
            return false;
        }
        button.OnClick();
        Log.TraceCategory(LogId, "Clicking button '" + buttonName + "' on window '" + windowsName + "'");
        return true;
    }

    /// <summary>True when a window of that name is open and visible.</summary>
    public static bool IsInMenu(string menuName) => UIManager.Instance.Get(menuName) is { Visible: true };
}
