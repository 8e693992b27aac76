using System.Collections;
using Framework.Online.Identity;
using Framework.SaveManagement;

namespace Framework.Player;

/// <summary>
/// The cloud save's view of the player's account: the user system's fetched identities (one per provider,
/// plus "local") and the analytics facade's bug reports. Without a user system there is nothing to fetch.
/// </summary>
public sealed class QLUserCloudSaveAccount : ICloudSaveAccount
{
    public IEnumerator UpdateAllMetaData(bool forceUpdate)
    {
        if (QLUser.Instance is { } user)
        {
            yield return user.UpdateAllMetaData(forceUpdate);
        }
    }

    public IReadOnlyList<CloudSaveCandidate> FetchedIdentities =>
        QLUser.Instance?.fetchedIdentities.Values.Select(entry => new CloudSaveCandidate
        {
            Source = entry.source,
            Progress = entry.progress,
            Identity = entry.identity,
            Metadata = entry.metaData,
            AuthInfo = entry.authInfo,
        }).ToList() ?? [];

    public void RaiseProgress(IdentityBundle identity, long progress)
    {
        if (QLUser.Instance is not { } user)
        {
            return;
        }
        foreach (var provider in user.SocialInterfaces)
        {
            if (user.fetchedIdentities.TryGetValue(provider.name, out var entry) && Equals(entry.identity, identity) && entry.progress < progress)
            {
                entry.progress = progress;
            }
        }
    }

    public void LogBug(string errorType, string name0, object? value0, string? name1 = null, object? value1 = null) =>
        TrackingManager.LogBug(errorType, name0, value0, name1, value1);
}
