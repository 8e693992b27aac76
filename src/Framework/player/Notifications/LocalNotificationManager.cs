using Framework.Helpers;

namespace Framework.Player;

/// <summary>Local notifications. The desktop shows none; the manager exists so the game can ask for it.</summary>
public class LocalNotificationManager : LazySingleton<LocalNotificationManager>
{
    /// <summary>Creates the manager when needed and returns it.</summary>
    public static LocalNotificationManager Initialize() => Instance;
}
