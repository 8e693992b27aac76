using Tessaro.Engine;

namespace Framework.Player;

/// <summary>The device identity: the player's id is the device's unique identifier; always initialised and connected.</summary>
public sealed class SocialInterfaceDevice : SocialInterface
{
    public override string GetUserId() => GetDeviceUniqueIdentifier();

    public override string GetUserName() => GetDeviceUniqueIdentifier();

    /// <summary>
    /// The device's own random credential (kept outside the app's data, so a reinstall keeps it). Anyone
    /// may know the device id, so a credential derived from it would let anyone read this device's
    /// linked identity.
    /// </summary>
    public override string GetUserToken() => AppInfo.DeviceCredential;

    public override bool IsInitialized() => true;

    public override bool IsConnected() => true;

    public override void ConnectToServiceImpl() => ConfirmServiceConnection();

    public override void ConnectImpl(Action<bool, string>? onConnectEnd) => ConfirmServiceConnection();

    private static string GetDeviceUniqueIdentifier() => AppInfo.DeviceUniqueIdentifier;
}

/// <summary>The store-account identity: no connection of its own here; only its linked profile id, kept in the user profile, is real.</summary>
public sealed class SocialInterfaceGooglePlay : SocialInterface
{
    public override string? LinkedIdentityProfileId
    {
        get => QLUser.UserData?.GooglePlayLinkedIdentity;
        set
        {
            if (QLUser.UserData != null)
            {
                QLUser.UserData.GooglePlayLinkedIdentity = value;
            }
        }
    }

    public void SignIn()
    {
    }

    public void SignOut()
    {
    }
}

/// <summary>The game-centre identity: only its linked profile id, kept in the user profile, is real.</summary>
public sealed class SocialInterfaceGameCenter : SocialInterface
{
    public override string? LinkedIdentityProfileId
    {
        get => QLUser.UserData?.GameCenterLinkedIdentity;
        set
        {
            if (QLUser.UserData != null)
            {
                QLUser.UserData.GameCenterLinkedIdentity = value;
            }
        }
    }
}
