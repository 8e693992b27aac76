using System.Collections;
using System.Text;
using Framework.Online;
using Framework.Online.Identity;
using Framework.Online.Journal;
using Framework.Online.Leaderboard;

namespace Framework.Player;

public abstract partial class SocialInterface
{
    private bool linkPresenceVerified;
    private IdentityBundle? linkedIdentity;

    public IdentityBundle? GetLinkedIdentity() => linkedIdentity;

    public bool HasLinkedIdentity() => linkedIdentity != null;

    /// <summary>True once the back end gave a definite answer about this provider's linked identity.</summary>
    public bool CanOverrideIdentity() => linkPresenceVerified;

    public bool LinkIdentityMatchCurrentIdentity(IdentityBundle? identity) =>
        identity != null && !string.IsNullOrEmpty(LinkedIdentityProfileId) && LinkedIdentityProfileId == identity.ProfileId;

    private void SaveLinkedIdentity(IdentityBundle? identity)
    {
        if (identity == null)
        {
            return;
        }
        LinkedIdentityProfileId = identity.ProfileId;
        linkedIdentity = identity;
    }

    /// <summary>Asks the back end's secret store which identity this provider's account is linked to.</summary>
    public IEnumerator FetchLinkedIdentity()
    {
        if (!IsConnected() || linkPresenceVerified)
        {
            yield break;
        }
        var active = IdentityService.Instance?.ActiveIdentity;
        if (active != null && LinkIdentityMatchCurrentIdentity(active))
        {
            Log.TraceCategory(LogginLogId, "Local identity is matching this account's identity.");
            SaveLinkedIdentity(active);
            linkPresenceVerified = true;
            yield break;
        }
        var secrets = UserSecrets.Instance;
        if (secrets == null)
        {
            yield break;
        }
        Log.TraceCategory(LogginLogId, "Requesting social account linked identity...");
        var result = new OperationResult<Blob>();
        result.ApplyRetryOptions(new RetryOptions { MaxRetries = 2, BaseRetryDelay = 1f });
        yield return secrets.GetSecret(LinkedIdentitySecret, result, name, GetUserToken(), GetUserId());
        if (result.Successful)
        {
            try
            {
                var bundle = OnlineCore.Instance!.MessagePack.Deserialize<IdentityBundle?>(result.Data?.Content ?? []);
                linkPresenceVerified = true;
                if (bundle != null)
                {
                    SaveLinkedIdentity(bundle);
                    Log.TraceCategory(LogginLogId, "Linked identity successfully retrieved.");
                }
                else
                {
                    Log.TraceCategory(LogginLogId, "Linked identity retrieved was null after deserialization.");
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.ErrorCategory(LogginLogId, "Exception during IdentityBundle deserialize: " + e.Message);
                FabricHelper.LogException(LogginLogId, "Exception during IdentityBundle deserialize: " + e.Message);
            }
        }
        else if (result.Code == 404)
        {
            Log.WarningCategory(LogginLogId, "No identity found");
            linkPresenceVerified = true;
        }
        else
        {
            Log.ErrorCategory(LogginLogId, "UserSecrets.GetSecret Failed");
            linkPresenceVerified = false;
        }
    }

    /// <summary>Stores <paramref name="identity"/> as this provider's linked identity on the back end.</summary>
    public IEnumerator LinkIdentity(IdentityBundle? identity, bool overrideActiveIdentity)
    {
        if (HasLinkedIdentity() && !overrideActiveIdentity)
        {
            Log.ErrorCategory(LogginLogId, "Cannot override account identity. This account already has an associated identity. Please use the account identity to avoid any cloud save lose.");
            yield break;
        }
        if (!linkPresenceVerified)
        {
            Log.ErrorCategory(LogginLogId, "Cannot associate account identity, you need to check there is one before.");
            yield break;
        }
        if (identity == null)
        {
            yield break;
        }
        var secrets = UserSecrets.Instance;
        if (!SameIdentity(linkedIdentity, identity) && secrets != null && OnlineCore.Instance != null)
        {
            var result = new OperationResult<Blob>();
            result.ApplyRetryOptions(RetryOptions.RetryWithDefaults);
            var content = OnlineCore.Instance.MessagePack.Serialize(identity);
            Log.TraceCategory(LogginLogId, "Linking identity on server... (Details: Content.Length: " + content.Length + ") \n");
            var token = GetUserToken();
            yield return secrets.PutPlayerSecret(LinkedIdentitySecret, content, result, name, token, GetUserId());
            if (result.Successful)
            {
                Log.TraceCategory(LogginLogId, "LinkingSocialNetwork successful. IdentityBundle - " + identity.ProfileId);
                SaveLinkedIdentity(identity);
                AccountLinkJournal?.Invoke(name + "-" + GetUserId(), AccountLinkPayload(identity.ProfileId));
            }
            else
            {
                Log.TraceCategory(LogginLogId, "Failed to link identityBundle to socialInterface: " + name);
                FabricHelper.LogException(LogginLogId + "PutPlayerSecret - " + name + " - " + result.Code, " request was unsuccessful");
            }
        }
        if (linkedIdentity != null)
        {
            RegisterIdMapping?.Invoke(name + "-" + GetUserId(), linkedIdentity.ProfileId ?? string.Empty);
        }
    }

    /// <summary>Makes the linked identity the active, final one.</summary>
    public IEnumerator ApplyLinkedIdentity()
    {
        if (!linkPresenceVerified)
        {
            Log.ErrorCategory(QLUser.LogId, "No identity, please fetch linked identity before trying to apply it.");
            yield break;
        }
        if (linkedIdentity == null)
        {
            Log.ErrorCategory(QLUser.LogId, "No identity, the current account has no linked identity, perhaps your should link your current identity to this social account.");
            yield break;
        }
        var identity = IdentityService.Instance;
        if (identity != null)
        {
            yield return identity.SetActiveIdentityRoutine(linkedIdentity, true);
        }
    }

    /// <summary>
    /// The "AccountLink" entry's payload, {"profileId": "..."}. The profile id comes from the back end, so it is
    /// written as a JSON string: a quote in it cannot add fields of its own.
    /// </summary>
    internal static byte[] AccountLinkPayload(string? profileId) =>
        Encoding.UTF8.GetBytes("{\"profileId\": " + System.Text.Json.JsonSerializer.Serialize(profileId ?? string.Empty) + "}");

    /// <summary>Posts the journal entry of kind "AccountLink" (journal id, payload) without waiting for the reply.</summary>
    public static Action<string, byte[]>? AccountLinkJournal { get; set; } = PostAccountLinkEntry;

    internal static void PostAccountLinkEntry(string journalId, byte[] payload)
    {
        var journal = JournalService.Instance;
        if (journal != null)
        {
            journal.StartRoutine(journal.AddEntry(new JournalEntry { JournalId = journalId, Kind = "AccountLink", Payload = payload }, null));
        }
    }

    /// <summary>Registers the id mapping (social key, profile id) with the id mapper, without waiting.</summary>
    public static Action<string, string>? RegisterIdMapping { get; set; } = RegisterWithIdMapper;

    internal static void RegisterWithIdMapper(string socialKey, string profileId) =>
        IdMapperService.Instance?.RegisterIdMapping(socialKey, profileId, new OperationResult<SetIDMappingAnswer>());

    /// <summary>The profile id mapped to one social id of this network; <paramref name="onIdFetched"/> gets each mapped entry.</summary>
    public void FetchProfileId(string socialId, Action<string, string?> onIdFetched)
    {
        var key = name + "-" + socialId;
        IdMapperService.Instance?.GetIdMapping(key, new OperationResult<GetIDMappingAnswer>(result =>
        {
            // Only the id asked for is taken from the reply.
            if (result.Data?.IdMapping is { } map && map.TryGetValue(key, out var profileId))
            {
                onIdFetched(socialId, profileId);
            }
        }));
    }

    /// <summary>The profile ids of several social ids: the mapped ones first, then every unmapped one with none.</summary>
    public void FetchProfileIds(IEnumerable<string> socialIds, Action<string, string?> onIdFetched)
    {
        var prefix = name + "-";
        var requested = socialIds.Select(id => prefix + id).ToList();
        IdMapperService.Instance?.GetIdMapping(requested, new OperationResult<GetIDMappingAnswer>(result =>
        {
            // Only the ids asked for are taken from the reply: a key it adds is no answer to this request.
            var map = result.Data?.IdMapping ?? new Dictionary<string, string>();
            foreach (var key in requested.Where(map.ContainsKey))
            {
                onIdFetched(key[prefix.Length..], map[key]);
            }
            foreach (var key in requested.Where(key => !map.ContainsKey(key)))
            {
                onIdFetched(key[prefix.Length..], null);
            }
        }));
    }

    public const string ProfileIdCacheName = "GetProfileIdBySocialId";
    public const int ProfileIdCacheSeconds = 900;

    /// <summary>
    /// Fills <paramref name="profilesId"/> from social id to profile id: cached answers at once, the others
    /// (first entered with no profile id) from the id mapper, whose answers are cached for 900 seconds.
    /// </summary>
    public IEnumerator GetProfileIdBySocialId(List<string> socialIds, Dictionary<string, string?> profilesId)
    {
        ArgumentNullException.ThrowIfNull(socialIds);
        ArgumentNullException.ThrowIfNull(profilesId);
        var prefix = name + "-";
        var cache = TempCache<string, string>.Get(ProfileIdCacheName, ProfileIdCacheSeconds);
        Log.TraceCategory(name, "GetProfileIdBySocialId: Check cache data.");
        // The cache is shared by every provider, so its keys carry the provider: the same social id on two
        // networks is two players.
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        var notFound = new List<string>();
        foreach (var socialId in socialIds)
        {
            if (cache.TryGet(prefix + socialId, out var profileId))
            {
                found[socialId] = profileId;
            }
            else if (!notFound.Contains(socialId))
            {
                notFound.Add(socialId);
            }
        }
        if (found.Count > 0)
        {
            Log.TraceCategory(name, "GetProfileIdBySocialId: Found " + found.Count + " entries in cache.");
            foreach (var (socialId, profileId) in found)
            {
                profilesId[socialId] = profileId;
            }
        }
        if (notFound.Count == 0)
        {
            yield break;
        }
        foreach (var socialId in notFound)
        {
            profilesId[socialId] = null;
        }
        Log.TraceCategory(name, "GetProfileIdBySocialId: " + notFound.Count + " were not found in cache, requesting online...");
        var mapper = IdMapperService.Instance;
        var results = new OperationResult<GetIDMappingAnswer>();
        if (mapper != null)
        {
            var request = new IdMapperService.GetIDMappingRequest { Ids = notFound.Select(id => prefix + id).ToList() };
            yield return mapper.GetIdsMapping(request, results);
        }
        if (!results.Successful)
        {
            Log.TraceCategory(name, "GetProfileIdBySocialId: failure. Code:" + results.Code);
            yield break;
        }
        if (results.Data == null)
        {
            Log.ErrorCategory(name, "GetProfileIdBySocialId: failure. results.Data is null.");
            yield break;
        }
        if (results.Data.IdMapping == null)
        {
            Log.ErrorCategory(name, "GetProfileIdBySocialId: failure. results.Data.IdMapping is null.");
            yield break;
        }
        Log.TraceCategory(name, "GetProfileIdBySocialId: success. Retrieved " + results.Data.IdMapping.Count + " profileId.");
        // Only the ids asked for are taken and cached: a key the reply adds would otherwise map (and cache
        // for every later lookup) a social id that was never asked about.
        foreach (var socialId in notFound)
        {
            if (results.Data.IdMapping.TryGetValue(prefix + socialId, out var profileId) && !string.IsNullOrEmpty(profileId))
            {
                profilesId[socialId] = profileId;
                cache.Put(prefix + socialId, profileId, ProfileIdCacheSeconds);
            }
        }
    }

    private static bool SameIdentity(IdentityBundle? a, IdentityBundle? b) =>
        a != null && b != null && a.ProfileId == b.ProfileId && a.AccountToken == b.AccountToken;
}
