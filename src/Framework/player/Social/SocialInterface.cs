namespace Framework.Player;

/// <summary>
/// An identity provider of the player account: the player's id on its network, whether it is initialised
/// and connected, and the online profile its account is linked to. The user system creates the providers
/// and connects them at login; a provider reports the end of each attempt with <see cref="ConfirmServiceConnection"/>.
/// </summary>
public abstract partial class SocialInterface
{
    /// <summary>The secret, under the per-social-identity store, that holds a provider's linked identity.</summary>
    public const string LinkedIdentitySecret = "rgkeqdbd-nxmtwwj";

    private string? linkedProfileId;

    /// <summary>"device", "facebook", "google" or "gamecenter"; set by the user system when it creates the provider.</summary>
    public string name { get; internal set; } = string.Empty;

    /// <summary>True while a connection attempt is under way.</summary>
    public bool IsConnecting { get; set; }

    public string LogId => name;

    public string LogginLogId => "QLUser-" + name;

    /// <summary>The player's id on the provider's network; empty in the base.</summary>
    public virtual string GetUserId() => string.Empty;

    public virtual string GetUserName() => string.Empty;

    /// <summary>
    /// The credential sent with the provider's secret-store requests, which the back end verifies; never a
    /// value that can be worked out from public facts such as the user id. Empty in the base.
    /// </summary>
    public virtual string GetUserToken() => string.Empty;

    public virtual bool IsInitialized() => false;

    public virtual bool IsConnected() => false;

    /// <summary>Starts the provider's connection; the base has none and only ends the attempt without a report.</summary>
    public virtual void ConnectToServiceImpl() => IsConnecting = false;

    public virtual void ConnectImpl(Action<bool, string>? onConnectEnd)
    {
    }

    public virtual void DisconnectImpl()
    {
    }

    /// <exception cref="NotImplementedException">The provider has no interface of its own.</exception>
    public virtual void ShowInterface() => throw new NotImplementedException(string.Format("ShowInterface() not implemented yet for: {0}", name));

    /// <summary>The profile id of the linked identity; held in memory by the base.</summary>
    public virtual string? LinkedIdentityProfileId
    {
        get => linkedProfileId;
        set => linkedProfileId = value;
    }

    public void ConnectToService()
    {
        IsConnecting = true;
        ConnectToServiceImpl();
    }

    public void Connect(Action<bool, string>? onConnectEnd)
    {
        IsConnecting = true;
        ConnectImpl(onConnectEnd);
    }

    public void Disconnect()
    {
        IsConnecting = false;
        DisconnectImpl();
    }

    /// <summary>Ends a connection attempt and tells the user system.</summary>
    public void ConfirmServiceConnection()
    {
        IsConnecting = false;
        QLUser.Instance?.OnSocialInterfaceConnectionEnd(this);
    }

    /// <summary>The linked profile is the one the online client uses now.</summary>
    public bool IsLinkedWithCurrentProfile() =>
        !string.IsNullOrEmpty(LinkedIdentityProfileId) && LinkedIdentityProfileId == PlayerOnline.ProfileId;
}
