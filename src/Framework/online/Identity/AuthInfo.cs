using Framework.Online.MessagePack;

namespace Framework.Online.Identity;

/// <summary>The result of a login: the profile id, the api token and when it expires. The token is never logged.</summary>
public sealed class AuthInfo
{
    [MessageKey("profileId")]
    public string? ProfileId;

    [MessageKey("apiToken")]
    public string? ApiToken;

    [MessageKey("expirationTime")]
    public DateTime? ExpirationTime;

    public override string ToString() => "AuthInfo(" + ProfileId + ", expires " + ExpirationTime?.ToString("o") + ")";
}
