using System.Collections;
using Framework.Online.Identity;
using Framework.Online.Saves;

namespace Framework.SaveManagement;

/// <summary>One identity the player's account knows of, with what its cloud save holds.</summary>
public sealed class CloudSaveCandidate
{
    /// <summary>The identity provider's name, or "local" for the identity active on this device.</summary>
    public string? Source;

    public float Progress;

    public IdentityBundle? Identity;

    /// <summary>The cloud save's metadata; none when that identity has no cloud save or it was not fetched.</summary>
    public SaveMetadata? Metadata;

    /// <summary>The login of that identity, used to download its save.</summary>
    public AuthInfo? AuthInfo;
}

/// <summary>
/// What the cloud save needs of the player's account: the identities linked to the player with their
/// cloud-save metadata, and the bug reports of the analytics facade. The player layer implements it and the
/// application installs it on <see cref="CloudSaveService.account"/>.
/// </summary>
public interface ICloudSaveAccount
{
    /// <summary>Refreshes every provider's linked identity, its login and its cloud-save metadata.</summary>
    IEnumerator UpdateAllMetaData(bool forceUpdate);

    /// <summary>The identities found by the last refresh, in the account's order.</summary>
    IReadOnlyList<CloudSaveCandidate> FetchedIdentities { get; }

    /// <summary>Raises to <paramref name="progress"/> the known progress of every provider's entry for <paramref name="identity"/> that is lower.</summary>
    void RaiseProgress(IdentityBundle identity, long progress);

    /// <summary>Reports a bug with up to two named values.</summary>
    void LogBug(string errorType, string name0, object? value0, string? name1 = null, object? value1 = null);
}
