/*
 * Shows and closes the debug screen through one component attached to the system updater's scene
 * object. The static instance marks it as in use: Show creates it on demand, while Close does
 * nothing without it and otherwise releases the touch lock, closes the screen and destroys the
 * component.
 */
using Framework.Core;
using Framework.Player;

namespace Framework.LocalNotifications;

/// <summary>The notifications' debug screen: an empty black screen on the debug layer that blocks touches until closed.</summary>
public sealed class LocalNotificationGUI : Tessaro.Engine.Behaviour
{
    public const string LogId = "LocalNotificationGUI";
    public const string ScreenName = "Debug-EmptyBlackScreen";
    public const int DebugLayer = 1000;

    private static LocalNotificationGUI? instance;
    private string? currentScreen;

    /// <summary>The shown screen's component; none when it is not shown.</summary>
    public static LocalNotificationGUI? Initialize() => instance;

    public static void Show()
    {
        if (instance == null)
        {
            var host = SystemUpdaterComponent.Instance?.SceneObject;
            if (host == null)
            {
                // Leaves before the lock is taken, because Close would return early without an
                // instance and not release it.
                return;
            }
            instance = host.GetComponent<LocalNotificationGUI>() ?? host.AddComponent<LocalNotificationGUI>();
        }
        if (PlayerServices.Screens?.SwitchScreen(ScreenName, DebugLayer) == true)
        {
            // Recorded only when the window opened; Close reads it to decide whether there is a
            // screen to close.
            instance.currentScreen = ScreenName;
        }
        PlayerServices.InputLocks.LockControl(LogId);
    }

    public static void Close()
    {
        if (instance == null)
        {
            return;
        }
        PlayerServices.InputLocks.UnlockControl(LogId);
        if (instance.currentScreen != null)
        {
            PlayerServices.Screens?.CloseScreen(instance.currentScreen);
            instance.currentScreen = null;
        }
        Destroy(instance);
        instance = null;
    }
}
