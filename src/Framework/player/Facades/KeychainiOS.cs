namespace Framework.Player;

/// <summary>The iOS keychain's front; there is no keychain on this platform.</summary>
public static class KeychainiOS
{
    public static string StoredPlayerId => string.Empty;

    public static bool StorePlayerId(string playerId) => false;

    public static bool DeletePlayerId(string playerId) => false;
}
