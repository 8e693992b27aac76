namespace Framework.Online;

/// <summary>
/// The online core: whether online access is on and who is logged in. Online access stays off until the
/// online settings are given, so by default there is no core and nobody is logged in.
/// </summary>
public class OnlineCore
{
    private static OnlineCore? _instance;

    /// <summary>Off until the online settings switch it on.</summary>
    public static bool OnlineAccessEnabled { get; set; }

    /// <summary>The online core once it has been created, none before.</summary>
    public static OnlineCore? Instance => _instance;

    /// <summary>True when online access is on, the core exists and it holds an authentication token.</summary>
    public static bool LoggedIn =>
        OnlineAccessEnabled && _instance != null && !string.IsNullOrEmpty(_instance.AuthenticationToken);

    /// <summary>The logged-in player's profile id.</summary>
    public string? ProfileId { get; set; }

    /// <summary>Never logged: it grants access to the player's data.</summary>
    public string? AuthenticationToken { get; set; }

    /// <summary>Creates the core once and returns it.</summary>
    public static OnlineCore Instantiate() => _instance ??= new OnlineCore();

    internal static void ResetForTests()
    {
        _instance = null;
        OnlineAccessEnabled = false;
    }
}
