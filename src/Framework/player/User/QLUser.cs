using Framework.Core;
using Framework.Helpers;

namespace Framework.Player;

/// <summary>
/// The player's account: consent to data sharing, the device's country, and (once the online services are
/// there) the login over the identity providers. The game creates it with <see cref="StrictSingleton{T}.Instantiate"/>.
/// Main thread only.
/// </summary>
public partial class QLUser : StrictSingleton<QLUser>
{
    public const string LogId = "QLUser";

    public QLUser()
    {
        CreateProviders();
        Framework.Online.Identity.IdentityService.OnIdentityAssigned += OnIdentityAssigned;
        SystemUpdaterComponent.Instance?.StartRoutine(CheckOnlineCountry());
    }

    /// <summary>The user profile, or none before the game logics are discovered.</summary>
    public static QLUserData? UserData => QLUserData.Instance;

    // The identity that became the active, final one is remembered in the profile for the next launch.
    private static void OnIdentityAssigned(Framework.Online.Identity.IdentityBundle bundle)
    {
        if (UserData != null)
        {
            UserData.OnlineProfileId = bundle.ProfileId;
            UserData.OnlineToken = bundle.AccountToken;
        }
    }

    /// <summary>The user system's part of a soft reset.</summary>
    public static void Reset()
    {
    }
}
