using Framework.Player;

namespace Framework.Core;

/// <summary>Gives the player services what they need of the application layer: game timers, launch events, screens and the online configuration tree.</summary>
internal static class PlayerWiring
{
    public static void Install()
    {
        PlayerServices.CreateTimer = id => new GameTimer(id);
        PlayerServices.NotificationOpened = AppLaunch.TriggerNotifEvent;
        PlayerServices.Screens = UIManagerScreens.Shared;
        if (SystemCore.Instance is { } core && !ReferenceEquals(PlayerServices.OnlineConfiguration, core))
        {
            PlayerServices.OnlineConfiguration = core;
            TrackingManager.Instance.ReadConfiguration();
        }
    }
}
