using System.Security.Cryptography;
using Tessaro.Engine;

namespace Framework.Player;

/// <summary>The device identity: the player's id is the device's unique identifier; always initialised and connected.</summary>
public sealed class SocialInterfaceDevice : SocialInterface
{
    /// <summary>The preference that keeps the device's own credential.</summary>
    public const string CredentialKey = "tessaro.device-credential";

    public override string GetUserId() => GetDeviceUniqueIdentifier();

    public override string GetUserName() => GetDeviceUniqueIdentifier();

    /// <summary>
    /// A random secret made once per installation and kept in the device preferences. Anyone may know the
    /// device id, so a credential derived from it would let anyone read this device's linked identity.
    /// </summary>
    public override string GetUserToken()
    {
        var credential = Preferences.GetString(CredentialKey);
        if (string.IsNullOrEmpty(credential))
        {
            credential = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
            Preferences.SetString(CredentialKey, credential);
            Preferences.Save();
        }
        return credential;
    }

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
