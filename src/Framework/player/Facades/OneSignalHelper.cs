using Tessaro.Engine;

namespace Framework.Player;

/// <summary>A push service's front. Its plug-in would report the player id through <see cref="OnPlayerIdReceived"/>.</summary>
public static class OneSignalHelper
{
    public const string LogId = "OneSignal";

    private static bool isInitialized;
    private static string? playerId;

    public static bool IsInitialized => isInitialized;

    /// <summary>The id last reported by the service; none until then.</summary>
    public static string? PlayerId => playerId;

    public static void Initialize(SceneObject? root) => isInitialized = true;

    public static void UpdatePlayerId()
    {
    }

    public static void SetTags(IDictionary<string, object?> tags)
    {
    }

    // The push token is not kept.
    internal static void OnPlayerIdReceived(string id, string? pushToken)
    {
        Log.TraceCategory(LogId, "PlayerId: {0}", id);
        playerId = id;
    }

    internal static void ResetForTests()
    {
        isInitialized = false;
        playerId = null;
    }
}
