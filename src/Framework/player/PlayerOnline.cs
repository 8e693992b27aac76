using Framework.Online;

namespace Framework.Player;

/// <summary>What the player services read of the online core: whether online access is on, and the logged-in profile id.</summary>
public static class PlayerOnline
{
    public static bool Enabled => OnlineCore.OnlineEnabled;

    /// <summary>The profile id the online core uses now; empty before a login.</summary>
    public static string ProfileId => OnlineCore.Instance?.ProfileId ?? string.Empty;

    /// <summary>Makes the online core hold <paramref name="profileId"/> (tests and the login).</summary>
    internal static void SetProfileId(string profileId)
    {
        var core = OnlineCore.Instance ?? new Tessaro.Engine.SceneObject("OnlineCore").AddComponent<OnlineCore>();
        core.ProfileId = profileId;
    }

    internal static void SetEnabled(bool enabled) => OnlineCore.OnlineEnabled = enabled;
}
