using Framework.Player;

namespace Framework.Core;

/// <summary>Gives the player services what they need of the application layer: game timers and launch events.</summary>
internal static class PlayerWiring
{
    public static void Install()
    {
        PlayerServices.CreateTimer = id => new GameTimer(id);
        PlayerServices.NotificationOpened = AppLaunch.TriggerNotifEvent;
    }
}
