/*
 * Collects, for each social provider, the linked identity and its cloud-save progress, and uses
 * them to decide which providers to link to the local identity. UpdateAllMetaData is a coroutine
 * in three passes: refresh the links, log in and download metadata for the distinct identities,
 * then write one entry per provider. The entries live in fetchedIdentities, which LinkFromLocal
 * and the cloud-save account read, so they see the state of the last update. LinkFromLocal does
 * nothing until an update has stored a local entry with an identity.
 */
using System.Collections;
using System.Globalization;
using Framework.Online;
using Framework.Online.Identity;
using Framework.Online.MessagePack;
using Framework.Online.Saves;

namespace Framework.Player;

public partial class QLUser
{
    /// <summary>Per provider, and "local" for this device, the linked identity with its cloud-save metadata, progress and login.</summary>
    public sealed class IdentityFetchResult
    {
        public string? source;
        /// <summary>
        /// QLUserCloudSaveAccount.RaiseProgress can raise this in place after a fetch, so it may be
        /// ahead of the progress in metaData.
        /// </summary>
        public float progress;
        public int profileLevel;
        public IdentityBundle? identity;
        public SaveMetadata? metaData;
        public AuthInfo? authInfo;
    }

    /// <summary>The local save's metadata, as the cloud save reports it; none until the game installs it.</summary>
    public static Func<SaveMetadata?>? LocalMetadataProvider { get; set; }

    /// <summary>One entry per provider name plus "local"; read by the cloud save to pick the most advanced save.</summary>
    public Dictionary<string, IdentityFetchResult> fetchedIdentities { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Progress is 0 when no provider is installed or it returns null; metaData and authInfo stay
    /// null for the local entry.
    /// </summary>
    public IdentityFetchResult GetLocalFetchResult() => new()
    {
        source = LOCAL_ID,
        identity = IdentityService.Instance?.ActiveIdentity,
        progress = LocalMetadataProvider?.Invoke()?.Progress ?? 0,
    };

    /// <summary>Fetches each provider's linked identity and the cloud-save metadata of each identity, into <see cref="fetchedIdentities"/>.</summary>
    public IEnumerator UpdateAllMetaData(bool forceUpdate)
    {
        // Keyed by profile id, so providers linked to the same profile share one result in the
        // last pass.
        var metadata = new Dictionary<string, (SaveMetadata Meta, AuthInfo Auth)>(StringComparer.Ordinal);
        if (IdentityService.Instance?.HasActiveIdentity == true)
        {
            fetchedIdentities[LOCAL_ID] = GetLocalFetchResult();
        }
        var identities = new List<IdentityBundle>();
        // Iterates over a copy because the loop yields, and the collection could change while the
        // coroutine is suspended.
        foreach (var provider in SocialInterfaces.ToArray())
        {
            // Even without forceUpdate, a provider whose entry lacks metadata is asked again, so
            // an earlier failed download gets another try.
            if (forceUpdate || !fetchedIdentities.TryGetValue(provider.name, out var entry) || entry.metaData == null)
            {
                yield return provider.FetchLinkedIdentity();
            }
            if (provider.GetLinkedIdentity() is { } linked && !identities.Any(i => i.ProfileId == linked.ProfileId && i.AccountToken == linked.AccountToken))
            {
                identities.Add(linked);
            }
        }
        var service = IdentityService.Instance;
        var saves = SaveStorage.Instance;
        foreach (var identity in identities)
        {
            // Leaves only the download loop; the pass below still runs, with no new metadata.
            if (service == null || saves == null)
            {
                break;
            }
            var auth = new OperationResult<AuthInfo>();
            yield return service.GenerateApiToken(identity, auth, 40f, false);
            // A failed login skips this identity only; the others are still fetched.
            if (!auth.Successful || auth.Data == null)
            {
                Log.ErrorCategory(LogId, "IdentityService.GenerateApiToken Failure for IdentityBundle - {0} - Code {1}: ", identity.ProfileId, auth.Code);
                continue;
            }
            var meta = new OperationResult<ServiceResponse<SaveMetadata>>();
            yield return saves.FetchMetadata(meta, auth.Data);
            if (meta.Successful && meta.Data?.Data is { } found)
            {
                metadata[identity.ProfileId ?? string.Empty] = (found, auth.Data);
            }
        }
        foreach (var provider in SocialInterfaces)
        {
            var linked = provider.GetLinkedIdentity();
            var known = linked != null && metadata.TryGetValue(linked.ProfileId ?? string.Empty, out var m) ? m : default;
            // An unforced update keeps the old entry when nothing new arrived. If an entry holds
            // progress 12 and the download fails, it stays 12; with forceUpdate it is replaced by
            // one with progress 0.
            if (!forceUpdate && fetchedIdentities.ContainsKey(provider.name) && known.Meta == null)
            {
                continue;
            }
            fetchedIdentities[provider.name] = new IdentityFetchResult
            {
                source = provider.name,
                identity = linked,
                progress = known.Meta?.Progress ?? 0,
                profileLevel = known.Meta?.ProfileLevel ?? 0,
                metaData = known.Meta,
                authInfo = known.Auth,
            };
        }
        foreach (var entry in fetchedIdentities.Values)
        {
            Log.TraceCategory(LogId, "{0} - {1} - Progress: {2}", entry.source, entry.identity == null ? null : "IdentityBundle - " + entry.identity.ProfileId,
                entry.progress.ToString(CultureInfo.InvariantCulture));
        }
    }

    // The link pass: a provider without a link that verified it has none, or linked to another identity
    // whose cloud save is not more advanced than the local one, is linked to the local identity.
    private IEnumerator LinkFromLocal()
    {
        if (!fetchedIdentities.TryGetValue(LOCAL_ID, out var local) || local.identity == null)
        {
            yield break;
        }
        // Both lists grow together, so the same position in each describes the same provider.
        var overridden = new List<string>();
        var progresses = new List<string>();
        // The sorted copy gives a fixed order and keeps the loop independent of dictionary changes
        // made while it is suspended.
        foreach (var key in fetchedIdentities.Keys.Order(StringComparer.Ordinal).ToList())
        {
            var entry = fetchedIdentities[key];
            // The local entry is no link target, and a key without a matching provider is skipped
            // too.
            var provider = key == LOCAL_ID ? null : GetSocialInterface(key);
            if (provider == null)
            {
                continue;
            }
            Log.TraceCategory(LogId, "SyncSocialIdentitiesFromLocal: Checking " + entry.source);
            var linked = provider.GetLinkedIdentity();
            // An unlinked provider decides for itself through CanOverrideIdentity. Otherwise a tie
            // goes to the local identity: with local progress 30, another profile at 30 is
            // replaced and one at 31 is kept.
            var link = linked == null
                ? provider.CanOverrideIdentity()
                : linked.ProfileId != local.identity.ProfileId && entry.progress <= local.progress;
            if (!link)
            {
                continue;
            }
            yield return provider.LinkIdentity(local.identity, true);
            overridden.Add(entry.source ?? key);
            // The invariant culture prevents a decimal comma, which would blur the comma-separated
            // list built below.
            progresses.Add(entry.progress.ToString(CultureInfo.InvariantCulture));
        }
        if (overridden.Count > 0)
        {
            var properties = new Dictionary<string, object?>
            {
                ["progressCurrent"] = local.progress,
                ["overridenSocials"] = string.Join(",", overridden),
                ["overridenProgress"] = string.Join(",", progresses),
            };
            TrackingManager.Instance.LogEvent("Override Social Identities", properties);
            FabricHelper.LogEvent("Override Social Identities", properties!);
        }
    }
}
