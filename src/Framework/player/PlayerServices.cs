using System.Collections;

namespace Framework.Player;

/// <summary>
/// What the player services need of the application layer above them: the touch input locks, the screens,
/// game timers, app-opened events and the online configuration tree. The application fills these at
/// start-up; until then locks are counted here, nothing opens and events go nowhere.
/// </summary>
public static class PlayerServices
{
    /// <summary>The touch input's locks.</summary>
    public static IInputLocks InputLocks { get; set; } = new CountedInputLocks();

    /// <summary>Raises the app-opened event of a notification with its id, url (empty for the default app link) and extra data.</summary>
    public static Action<string?, string?, IDictionary?>? NotificationOpened { get; set; }

    /// <summary>The online configuration tree, when one has been received.</summary>
    public static IOnlineConfiguration? OnlineConfiguration { get; set; }

    /// <summary>The window system's screens; none until the application installs them, and then nothing opens.</summary>
    public static IPlayerScreens? Screens { get; set; }

    /// <summary>Makes the saved interval timer of a given id (the application's game timer).</summary>
    public static Func<string, IIntervalTimer>? CreateTimer { get; set; }

    internal static void ResetForTests()
    {
        InputLocks = new CountedInputLocks();
        NotificationOpened = null;
        OnlineConfiguration = null;
        Screens = null;
        CreateTimer = null;
    }
}
