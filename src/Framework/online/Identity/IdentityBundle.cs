using Framework.Online.MessagePack;

namespace Framework.Online.Identity;

/// <summary>An online identity: the profile id and the account token the back end issued. The token is never shown.</summary>
public sealed class IdentityBundle
{
    public IdentityBundle()
    {
    }

    public IdentityBundle(string? profileId, string? accountToken)
    {
        ProfileId = profileId;
        AccountToken = accountToken;
    }

    [MessageKey("profileId")]
    public string? ProfileId;

    [MessageKey("accountToken")]
    public string? AccountToken;

    public override bool Equals(object? obj) =>
        obj is IdentityBundle other && string.Equals(ProfileId, other.ProfileId, StringComparison.Ordinal) &&
        string.Equals(AccountToken, other.AccountToken, StringComparison.Ordinal);

    public override int GetHashCode() => HashCode.Combine(ProfileId, AccountToken);

    public override string ToString() => "IdentityBundle - " + ProfileId;
}

/// <summary>Declared message of the identity service; nothing sends it.</summary>
public sealed class AssumeRoleRequest
{
    [MessageKey("profileId")]
    public string? ProfileId;
}

/// <summary>Declared message: identities by name; nothing sends it.</summary>
public sealed class IdentitiesSave
{
    [MessageKey("identities")]
    public Dictionary<string, IdentityBundle>? Identities;
}

/// <summary>The JSON reply of "uuid", read by member name.</summary>
public sealed class UuidGenerationResponse
{
    public string? generatedUuid;
}
