/*
 * Runs group calls against the game API as coroutines: creating, renaming, metadata, member ranks,
 * lookup and search. Single posts one body and can decode one reply, while Batch unpacks a
 * GroupPack into the caller's batch result and reports its groups to the item callback. The public
 * coroutine methods build the body at once and return an enumerator, so nothing is sent until a
 * caller runs it. A null result is replaced by a new one, because the helpers write to it.
 */
using System.Collections;
using Framework.Online.Identity;
using Framework.Online.MessagePack;
using Tessaro.Engine;

namespace Framework.Online.Player;

/// <summary>The client of the back end's groups (game-API service "group").</summary>
public sealed class GroupService : ServiceComponent<GroupService>
{
    public static readonly string ServiceName = "group";

    /// <summary>
    /// The ?? moves on to the shared OnlineCore only when Core or its id is null. An empty id from
    /// Core stays empty and counts as not logged in.
    /// </summary>
    private bool LoggedInProfile => !string.IsNullOrEmpty(Core?.ProfileId ?? OnlineCore.Instance?.ProfileId);

    /// <summary>
    /// Sends no body, so no id is asked for; CreateGroupWithID posts a Group holding just the id to
    /// the same path.
    /// </summary>
    public IEnumerator CreateGroup(OperationResult<Group>? result) => Single("/create", null, result ??= new OperationResult<Group>(), true, decode: true);

    public IEnumerator CreateGroupWithID(OperationResult<Group>? result, string forcedGroupId) =>
        Single("/create", MessagePack.Serialize(new Group { GroupId = forcedGroupId }), result ?? new OperationResult<Group>(), true, decode: true);

    /// <summary>
    /// LoggedInProfile is read when this method is called, not when the returned coroutine later
    /// runs.
    /// </summary>
    public IEnumerator SetName(string groupId, string name, OperationResult<DummyObject>? result) =>
        Single("/name", MessagePack.Serialize(new GroupNameUpdate { GroupId = groupId, Name = name }), result ?? new OperationResult<DummyObject>(), LoggedInProfile, decode: false);

    public IEnumerator SetMetadata(string groupId, byte[] metadata, OperationResult<DummyObject>? result) =>
        Single("/metadata", MessagePack.Serialize(new MetadataUpdate { Id = groupId, Metadata = metadata }), result ?? new OperationResult<DummyObject>(), LoggedInProfile, decode: false);

    public IEnumerator SetMemberMetadata(string groupId, string profileId, byte[] metadata, OperationResult<DummyObject>? result) =>
        Single("/member/metadata", MessagePack.Serialize(new MetadataUpdate { Id = groupId, Metadata = metadata }), result ?? new OperationResult<DummyObject>(),
            !string.IsNullOrEmpty(groupId) && !string.IsNullOrEmpty(profileId), decode: false);

    public IEnumerator SetMemberRank(string groupId, string profileId, int? rank, OperationResult<DummyObject>? result)
    {
        result ??= new OperationResult<DummyObject>();
        if (string.IsNullOrEmpty(groupId) || string.IsNullOrEmpty(profileId))
        {
            return Nothing();
        }

        byte[] body = MessagePack.Serialize(new MemberRankUpdate { GroupId = groupId, ProfileId = profileId, Rank = rank });
        // Must come before the request starts, since RunRequest receives this same result object.
        result.ApplyRetryOptions(RetryOptions.RetryWithDefaults);
        return Single("/member/rank", body, result, true, decode: false);
    }

    /// <summary>
    /// Removal is a rank update with a null rank, so it shares the id checks and retry options of
    /// SetMemberRank.
    /// </summary>
    public IEnumerator RemoveUserFromClub(string groupId, string profileId, OperationResult<DummyObject>? result) =>
        SetMemberRank(groupId, profileId, null, result);

    public IEnumerator GetGroups(IEnumerable<string> groupsIds, BatchOperationResult<Group>? batchResult, string? refLeaderboardName, bool useLeaderboardV2, bool ignoreClanTag)
    {
        // Copied to a list so that a lazy sequence is enumerated once, for both the count and the
        // body.
        List<string> ids = groupsIds.ToList();
        if (ids.Count == 0)
        {
            return Nothing();
        }

        var body = new Dictionary<string, object?>
        {
            ["names"] = ids,
            ["mainLdbRef"] = refLeaderboardName,
            ["v2"] = useLeaderboardV2,
            ["ict"] = ignoreClanTag,
        };
        return Batch("/batch", MessagePack.Serialize<object>(body), batchResult ?? new BatchOperationResult<Group>(), null);
    }

    public IEnumerator QueryGroups(GroupQuery query, BatchOperationResult<Group>? batchResult, RetryOptions? retryOptions)
    {
        batchResult ??= new BatchOperationResult<Group>();
        // One pattern covers a null query, a null filter list and an empty one; none of them sends
        // a request.
        if (query?.Filters is not { Count: > 0 })
        {
            return Nothing();
        }

        return Batch("/query", MessagePack.Serialize(query), batchResult, retryOptions);
    }

    /// <summary>A diagnostic: on every login, searches groups whose name starts with "aze" and logs what it finds.</summary>
    public void LaunchSearchTest(bool useV2)
    {
        IdentityService? identity = GetComponent<IdentityService>();
        if (identity is null)
        {
            return;
        }

        // Each call adds another handler, so two calls give two searches per login.
        identity.OnLogin += _ =>
        {
            var query = new GroupQuery
            {
                Filters = [new GroupQueryFilter { Field = GroupServerFields.Name, Operator = GroupQueryOperators.Like, Value = "aze%" }],
                IsV2 = useV2,
            };
            var result = new BatchOperationResult<Group>
            {
                ItemCallback = g => EngineLog.Log(LogType.Log, "Found group: " + MessagePack.SerializeJson(g), this),
                Callback = r => EngineLog.Log(LogType.Log, !r.Successful ? "Group Search failed" : r.Data is { Count: > 0 } ? "Group search done" : "No groups found", this),
            };
            StartRoutine(QueryGroups(query, result, null));
        };
    }

    private IEnumerator Single<T>(string path, byte[]? body, OperationResult<T> result, bool allowed, bool decode)
    {
        if (!allowed)
        {
            yield break;
        }

        var parameters = new RequestParams { Url = MakeGameApiUrl(ServiceName, path), Method = HttpMethods.Post, Body = body };
        yield return StartRoutine(RunRequest(parameters, result, typeof(T), typeof(T)));
        // With decode false, Data is left as it was and only the outcome is reported.
        if (decode && result.Successful)
        {
            result.Data = MessagePack.DeserializeResponse<T>(result.ResponseData ?? []);
        }

        result.Finish();
    }

    private IEnumerator Batch(string path, byte[] body, BatchOperationResult<Group> batchResult, RetryOptions? retryOptions)
    {
        // The request needs its own result because the wire reply is a GroupPack, while the
        // caller's result holds a list of groups.
        var inner = new OperationResult<GroupPack>();
        if (retryOptions is not null)
        {
            inner.ApplyRetryOptions(retryOptions);
        }

        var parameters = new RequestParams { Url = MakeGameApiUrl(ServiceName, path), Method = HttpMethods.Post, Body = body };
        yield return StartRoutine(RunRequest(parameters, inner, typeof(GroupQuery), typeof(GroupPack)));
        // Copied before the success test so that the caller also gets the code of a failed
        // request.
        batchResult.Code = inner.Code;
        if (inner.Successful)
        {
            GroupPack? pack = MessagePack.DeserializeResponse<GroupPack>(inner.ResponseData ?? []);
            // A successful reply without groups gives an empty list, so Data is not null after
            // success.
            batchResult.Data = pack?.Groups ?? new List<Group>();
            if (pack is not null && batchResult.ItemCallback is not null)
            {
                foreach (Group group in batchResult.Data)
                {
                    // Lets item callbacks loop over Members without a null check. These are the
                    // same objects as in Data, but the filling happens only when an item callback
                    // is set.
                    group.Members ??= new List<GroupMember>();
                    batchResult.YieldSingle(group);
                }
            }
        }

        // Comes after the loop, so completion is signalled once the last group has been handed
        // over.
        batchResult.Finish();
    }

    private static IEnumerator Nothing()
    {
        yield break;
    }
}
